using Engine;

namespace Game;

/// <summary>
/// A door that opens for the player's car: entering its trigger volume plays the door clip forwards
/// from the closed pose, leaving it plays the clip backwards from the pose reached (from fully open
/// when the opening had already finished). Other objects pass unnoticed. A car made of several
/// colliders opens the door with the first of them in and closes it with the last one out.
/// </summary>
public sealed class Door : Component
{
    public const string PlayerTag = "Player";

    public float AnimSpeed = 1f;
    private Animation? doorAnimation;
    private string? clipName;
    // a car is several colliders: the door answers its first one in and its last one out
    private readonly List<Collider> _inside = new(4);

    public override void Start()
    {
        doorAnimation = GetComponent<Animation>();
        clipName = doorAnimation?.clip?.name;
        if (clipName == null) Log.Warning($"Door {gameObject.name}: no animation with a default clip; it stays as it is.");
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!IsPlayer(other) || _inside.Contains(other)) return;
        _inside.Add(other);
        if (_inside.Count > 1) return;
        var state = State();
        if (state == null) return;
        // every entry opens from the closed pose, even one that comes while the door is still closing
        state.speed = AnimSpeed;
        state.normalizedTime = 0f;
        doorAnimation!.Play();
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!IsPlayer(other) || !_inside.Remove(other) || _inside.Count > 0) return;
        var state = State();
        if (state == null) return;
        state.speed = -AnimSpeed;
        // an opening that ran out rewound to 0 while the door stands open: close from fully open
        state.normalizedTime = state.normalizedTime > 0f ? state.normalizedTime : 1f;
        doorAnimation!.Play();
    }

    public override void OnDisable() => _inside.Clear();

    /// <summary>The player's car: a collider tagged "Player", or one on the tagged car's body.</summary>
    private static bool IsPlayer(Collider c)
        => c.gameObject.CompareTag(PlayerTag) || c.attachedRigidbody is { } rb && rb.gameObject.CompareTag(PlayerTag);

    private AnimationState? State() => doorAnimation != null && clipName != null ? doorAnimation[clipName] : null;
}
