using System.Numerics;
using Engine;

namespace Game;

/// <summary>Builds the cars of the catalogue: the showroom models here, the driving cars in CarBuilder.Vehicle.cs.</summary>
public static partial class CarBuilder
{
    /// <summary>The wheel centres of a car standing on the ground, front left, front right, rear left, rear right.</summary>
    public static Vector3[] WheelPositions(CatalogueCar car)
    {
        float x = car.Track * 0.5f, z = car.Wheelbase * 0.5f, y = car.WheelRadius;
        return new[] { new Vector3(-x, y, z), new Vector3(x, y, z), new Vector3(-x, y, -z), new Vector3(x, y, -z) };
    }

    /// <summary>A car to look at: body, cabin, round wheels and rear lights, standing on its wheels at the object's origin.</summary>
    public static SceneObject BuildModel(CatalogueCar car, string name, Color? paint = null)
    {
        var root = new SceneObject(name);
        CarModel.AddBody(root, paint ?? Color.Hex(car.Paint), car.Shape);
        foreach (var p in WheelPositions(car)) CarModel.AddWheel(root, p, car.WheelRadius);
        CarModel.AddRearLights(root, car.Shape);
        return root;
    }
}
