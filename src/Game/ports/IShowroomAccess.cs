namespace Game.Ports;

/// <summary>The showroom (the collection of cars): what the end of a run and the result screens hand to it.</summary>
public interface IShowroomAccess
{
    /// <summary>Car levels first reached in the run just ended, ascending: they become "discovered".</summary>
    void AddCarInfo(IReadOnlyList<int> carLevels);

    /// <summary>Puts the cars of these levels into the showroom at once.</summary>
    void AddCarDirectly(IReadOnlyList<int> carLvs);

    /// <summary>Makes ready what storing up to <paramref name="cars"/> newly reached levels needs (a run's set-up).</summary>
    void PrepareForCars(int cars);
}
