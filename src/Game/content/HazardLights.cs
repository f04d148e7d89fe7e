using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Hazard lights for a parked car: four amber lamps at its corners that blink while the car's
/// animator is enabled (the player's car touching it switches it on, see the parking car's triggers).
/// </summary>
public static class HazardLights
{
    private static readonly Color Amber = Color.Hex("#FFB020");

    /// <summary>Adds the lamps (hidden) and a disabled animator blinking them to a car of this shape standing at the object's origin.</summary>
    public static Animator Add(SceneObject car, CarShape shape)
    {
        var animator = car.AddComponent<Animator>();
        animator.period = 0.8f;
        var material = new Material("hazard-light", Amber) { emission = Amber * 1.2f };
        var mesh = Primitives.MakeBox(new Vector3(0.22f, 0.12f, 0.06f));
        float x = 0.72f * shape.Width / 1.7f, y = 0.55f * shape.HeightScale + shape.Lift, z = 1.83f * shape.Length / 3.6f;
        foreach (var (px, pz) in new[] { (-x, z), (x, z), (-x, -z), (x, -z) })
        {
            var lamp = new SceneObject("HazardLight");
            lamp.transform.SetParent(car.transform, false);
            lamp.transform.localPosition = new Vector3(px, y, pz);
            var r = lamp.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.material = material;
            lamp.SetActive(false);
            animator.targets.Add(lamp);
        }
        animator.enabled = false;
        return animator;
    }
}
