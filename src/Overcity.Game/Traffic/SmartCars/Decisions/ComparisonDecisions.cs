namespace Overcity.Game.Traffic.SmartCars;

/// <summary>How a comparison decision compares the value it reads with its authored value. Stored values.</summary>
public enum OperationsFunc
{
    LessThan = 0,
    GreaterThan = 1,
    Equal = 2,
}

/// <summary>Compares a float read from the car or its world with <see cref="value"/>; Equal is approximate.</summary>
public abstract class CheckFloatValueCarDecision : CarDecision
{
    public OperationsFunc operationsFunc = OperationsFunc.GreaterThan;
    public float value;

    public override bool GetDecision(CarBehaviourController controller) => Compare(GetCheckValue(controller), operationsFunc, value);

    public abstract float GetCheckValue(CarBehaviourController controller);

    /// <summary>
    /// LessThan and GreaterThan strictly; Equal within a millionth of the larger magnitude, or within 8 times the
    /// smallest positive float near zero; any other operation false.
    /// </summary>
    public static bool Compare(float read, OperationsFunc operation, float authored) => operation switch
    {
        OperationsFunc.LessThan => read < authored,
        OperationsFunc.GreaterThan => read > authored,
        OperationsFunc.Equal => Approximately(read, authored),
        _ => false,
    };

    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}

/// <summary>Compares an integer read from the car or its world with <see cref="value"/>; Equal is exact.</summary>
public abstract class CheckIntValueCarDecision : CarDecision
{
    public OperationsFunc operationsFunc = OperationsFunc.GreaterThan;
    public int value;

    public override bool GetDecision(CarBehaviourController controller) => Compare(GetCheckValue(controller), operationsFunc, value);

    public abstract int GetCheckValue(CarBehaviourController controller);

    public static bool Compare(int read, OperationsFunc operation, int authored) => operation switch
    {
        OperationsFunc.LessThan => read < authored,
        OperationsFunc.GreaterThan => read > authored,
        OperationsFunc.Equal => read == authored,
        _ => false,
    };
}

/// <summary>The car's health as a share of its kind's full health (1 unhurt).</summary>
public sealed class CheckHealthDecision : CheckFloatValueCarDecision
{
    public override float GetCheckValue(CarBehaviourController controller)
    {
        var car = controller.Car;
        return car.Status!.CurrentHealth / car.Info.DefaultHealth;
    }
}

/// <summary>The player's speed, metres a second.</summary>
public sealed class CheckPlayerVelocityDecision : CheckFloatValueCarDecision
{
    public override float GetCheckValue(CarBehaviourController controller) => controller.PlayerMng.GetPlayerVelocity();
}

/// <summary>Seconds the autopilot has stood stuck on an unfinished path.</summary>
public sealed class CheckTotalTimeStackDecision : CheckFloatValueCarDecision
{
    public override float GetCheckValue(CarBehaviourController controller) => controller.Car.Autopilot?.TotalStackedTime ?? 0f;
}

/// <summary>How upright the car is: the cosine between its up and the world's (1 on its wheels, -1 on its roof).</summary>
public sealed class CheckUpDotVehicleDecision : CheckFloatValueCarDecision
{
    public override float GetCheckValue(CarBehaviourController controller) => controller.Car.VehicleParent?.upDot ?? 0f;
}

/// <summary>How many of the car's wheels touch the ground.</summary>
public sealed class CheckGroundedWheelsDecision : CheckIntValueCarDecision
{
    public override int GetCheckValue(CarBehaviourController controller) => controller.Car.VehicleParent?.groundedWheels ?? 0;
}
