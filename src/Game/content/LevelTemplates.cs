using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// The parking levels' templates as a list, entry n − 1 for level n, each built the first time it is
/// asked for: a scene that plays one level builds one layout, not all of them.
/// </summary>
public sealed class LevelTemplates : IReadOnlyList<SceneObject>
{
    private readonly SceneObject?[] _built = new SceneObject?[ParkingLevels.Count];

    public int Count => _built.Length;

    /// <summary>How many templates have been built so far.</summary>
    public int BuiltCount
    {
        get
        {
            int n = 0;
            foreach (var t in _built) if (t != null) n++;
            return n;
        }
    }

    public SceneObject this[int index] => _built[index] ??= ParkingLevels.CreateTemplate(index + 1);

    public IEnumerator<SceneObject> GetEnumerator()
    {
        for (int i = 0; i < Count; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
