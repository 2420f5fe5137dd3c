using Game.Core.Cars;

namespace ContentBuilder.Levels;

/// <summary>
/// The finish rush as <see cref="Move"/> steps it, with the shipped remote values: how far a car
/// of a given level gets on a given fuel. The builder plans coins with it; the played check then
/// measures the real rush.
/// </summary>
internal static class RushModel
{
    private const float StepSeconds = 0.02f;
    private const float TimePerFuel = 0.01f;   // cfg_timePerFuel_s
    private const float BuffPerCarLv = 0.05f;  // cfg_buff_carLv
    private const float TrackSpeed = 20f / 50; // cfg_runSpeed_mps per physics step

    public static float Distance(int fuel, int carLv)
    {
        float total = TimePerFuel * fuel * (BuffPerCarLv * carLv + 1f);
        float time = 0, speed = TrackSpeed, distance = 0;
        bool accelerating = true;
        while (true)
        {
            time += StepSeconds;
            if (accelerating && time >= total) accelerating = false;
            if (accelerating)
            {
                if (speed < Move.StartMaxRushSpeed) speed += Move.RushAcceleration;
            }
            else if (speed > 0) speed -= Move.SlowDownSpeed;
            if (speed <= 0) return distance;
            distance += MathF.Min(speed, Move.UpperLimitRushSpeed);
        }
    }

    /// <summary>The least fuel that carries a car of <paramref name="carLv"/> <paramref name="distance"/> far.</summary>
    public static int FuelFor(float distance, int carLv)
    {
        int fuel = 0;
        while (Distance(fuel, carLv) < distance) fuel++;
        return fuel;
    }
}
