using System.Numerics;
using Drivon;
using Engine;

namespace Game;

public static partial class CarBuilder
{
    /// <summary>
    /// The car's damage, paint and steering wheel, and in debug builds its telemetry: the dentable body
    /// is the body group's "Body" mesh, the bumpers and doors its parts; the paint is the colour chosen
    /// for this car in the menu ("Color&lt;n&gt;"; green until one is chosen) unless the caller gave one.
    /// </summary>
    private static void AddEffects(SceneObject root, SceneObject body, CatalogueCar car, Vector3 viewPoint, bool paintGiven)
    {
        var s = car.Shape;
        var bodyRenderer = body.transform.Find("Body")?.GetComponent<MeshRenderer>();
        var paint = bodyRenderer?.material;
        var (front, rear) = CarParts.AddBumpers(body, s);
        var damage = root.AddComponent<VehicleDamage>();
        if (bodyRenderer != null) damage.meshes.Add(bodyRenderer);
        damage.nodes.Add(front);
        damage.nodes.Add(rear);
        if (paint != null)
        {
            var (left, right) = CarParts.AddDoors(body, s, paint);
            damage.nodes.Add(left);
            damage.nodes.Add(right);
        }

        var fx = root.AddComponent<VehicleVisualEffects>();
        fx.steeringWheel = CarParts.AddSteeringWheel(body, viewPoint);
        fx.mat = paint;
        fx.Red = MainMenu.RedPaint; fx.Blue = MainMenu.BluePaint; fx.Green = MainMenu.GreenPaint;
        fx.Yellow = MainMenu.YellowPaint; fx.Black = MainMenu.BlackPaint; fx.Orange = MainMenu.OrangePaint;
        if (!paintGiven)
        {
            int index = Array.IndexOf(CarCatalogue.All, car);
            if (index >= 0)
            {
                string stored = Prefs.GetString(MainMenu.CarColorKey(index));
                fx.ActiveByName(stored.Length == 0 ? "Green" : stored);
            }
        }

        // a debug build's car shows its table (Y hides it) and its wheels' contact, force and slip lines
        if (App.isDebugBuild) root.AddComponent<VehicleTelemetry>().gizmos = true;
    }
}
