using Engine;

namespace Game;

/// <summary>
/// An advert board that changes its picture: the designer's texture for the first 60 s, then
/// <see cref="textures"/>[0] for 6 s and each of the other seven for 60 s, round and round (426 s a
/// cycle). A step whose texture is missing leaves the picture as it is and the timetable goes on.
/// </summary>
public sealed class TextureManager : Component
{
    public const int Steps = 8;
    public const float FirstDelay = 60f, ShortDelay = 6f, Delay = 60f;

    public List<Texture?> textures = new();
    public SceneObject? obj;
    public MeshRenderer? rend;

    public override void Start()
    {
        obj = gameObject;
        rend = GetComponent<MeshRenderer>();
        Invoke(nameof(Change1), FirstDelay);
    }

    public void Change1() => Show(0, nameof(Change2), ShortDelay);
    public void Change2() => Show(1, nameof(Change3), Delay);
    public void Change3() => Show(2, nameof(Change4), Delay);
    public void Change4() => Show(3, nameof(Change5), Delay);
    public void Change5() => Show(4, nameof(Change6), Delay);
    public void Change6() => Show(5, nameof(Change7), Delay);
    public void Change7() => Show(6, nameof(Change8), Delay);
    public void Change8() => Show(7, nameof(Change1), Delay);

    private void Show(int index, string next, float delay)
    {
        // scheduled first, so nothing in the swap can stop the cycle
        Invoke(next, delay);
        var tex = index < textures.Count ? textures[index] : null;
        if (tex == null)
        {
            Log.Warning($"TextureManager on {gameObject.name}: no texture {index}; the board keeps its picture.");
            return;
        }
        var m = MaterialEmission.OwnMaterial(rend);
        if (m != null) m.mainTexture = tex;
    }
}
