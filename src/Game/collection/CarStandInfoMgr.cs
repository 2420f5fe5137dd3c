using System.Buffers;
using System.Text.Json;
using Engine;
using Game.App;

namespace Game.Collection;

/// <summary>
/// Keeps the stored showroom layout under "CarStandInfoStr": loads it, and adds stands and cars,
/// saving the whole record once per call. The layout only grows. Saving writes the record into a
/// buffer kept for it and stores those bytes, and a run's set-up makes the places (and the room in
/// the buffer) for the cars it may find, so the end of a run that finds new cars allocates nothing.
/// Main thread only.
/// </summary>
public sealed class CarStandInfoMgr
{
    public const string StoreKey = "CarStandInfoStr";

    /// <summary>Where a stored text that could not be read is kept, so nothing stored is lost.</summary>
    public const string BrokenKey = "CarStandInfoStr_Unreadable";

    /// <summary>Car places per stand.</summary>
    public const int EachStandCarCount = 3;

    /// <summary>The layout of a fresh install before its first stand.</summary>
    public const string EmptyJson = "{\"CarCount\":0,\"StandCount\":0,\"Units\":[]}";

    private CarStandInfo? _info;
    private readonly Stack<CarStandInfoUnit> _spare = new();
    private readonly ArrayBufferWriter<byte> _json = new(4096);
    private Utf8JsonWriter? _writer;

    public static CarStandInfoMgr Instance() => GameRoot.Singleton<CarStandInfoMgr>();

    private static World World => GameRoot.World;

    /// <summary>The parsed layout (loaded on first use).</summary>
    public CarStandInfo Info => _info ?? Load();

    /// <summary>Loads the stored layout; without stands, adds the first one with the cars of levels 1 to the highest merged-out level.</summary>
    public void Init()
    {
        var info = Load();
        if (info.StandCount != 0) return;
        PutStand();
        int max = PlayerPrefsManager.Instance().MergeOutMaxCarLv;
        for (int lv = 1; lv <= max; lv++) PutCar(lv);
        Save();
    }

    private CarStandInfo Load()
    {
        var store = World.Store;
        var text = store.HasKey(StoreKey) ? store.GetString(StoreKey, EmptyJson) : EmptyJson;
        var info = CarStandInfo.Parse(text, out var fault);
        if (info == null)
        {
            // Every layout this game writes holds levels 1 up in order, so the first stand and the
            // highest merged-out level rebuild it; the unreadable text is kept beside it.
            World.Log.Error($"Stored car layout {StoreKey} cannot be read ({fault}); kept under {BrokenKey} and rebuilt from the highest car level");
            store.SetString(BrokenKey, text);
            store.DeleteKey(StoreKey);
            info = new CarStandInfo();
        }
        _info = info;
        return info;
    }

    /// <summary>
    /// Makes what storing up to <paramref name="cars"/> more cars needs: the places of the stands
    /// they would open, room in the list of places and in the buffer the record is written into.
    /// </summary>
    public void Prepare(int cars)
    {
        var info = Info;
        int places = EachStandCarCount * info.StandCount - info.CarCount;
        int more = Math.Max(0, cars - places);
        int spare = (more + EachStandCarCount - 1) / EachStandCarCount * EachStandCarCount;
        while (_spare.Count < spare) _spare.Push(new CarStandInfoUnit());
        info.Units.EnsureCapacity(info.Units.Count + spare);
        // A place takes about 25 bytes of the record.
        _json.GetSpan(32 * (info.Units.Count + spare) + 64);
    }

    /// <summary>Appends a stand of three empty places and saves.</summary>
    public void AddStand()
    {
        PutStand();
        Save();
    }

    private void PutStand()
    {
        var info = Info;
        int first = EachStandCarCount * info.StandCount;
        info.StandCount++;
        for (int k = 0; k < EachStandCarCount; k++)
        {
            var place = _spare.Count > 0 ? _spare.Pop() : new CarStandInfoUnit();
            place.Id = first + k;
            place.CarLv = -1;
            info.Units.Add(place);
        }
    }

    /// <summary>Puts <paramref name="carLv"/> on the first empty place (adding a stand when all are full) and saves.</summary>
    public void AddCar(int carLv)
    {
        PutCar(carLv);
        Save();
    }

    /// <summary>Puts each of <paramref name="carLvs"/> in turn as <see cref="AddCar"/> does, saving once at the end.</summary>
    public void AddCars(IReadOnlyList<int> carLvs)
    {
        if (carLvs.Count == 0) return;
        for (int i = 0; i < carLvs.Count; i++) PutCar(carLvs[i]);
        Save();
    }

    // The record is written once per change a caller asks for: a run that ends with a dozen new
    // cars (or a first layout of a hundred) wrote and serialised it a dozen times in the finish frame.
    private void PutCar(int carLv)
    {
        var info = Info;
        if (info.CarCount == EachStandCarCount * info.StandCount) PutStand();
        // Places fill in order (a loaded layout is checked for it): the first empty one follows the cars.
        var place = info.Units[info.CarCount];
        place.CarLv = carLv;
        info.CarCount++;
    }

    /// <summary>The car level on place <paramref name="id"/>; −1 for an empty place or one that does not exist.</summary>
    public int GetCarLv(int id)
    {
        var units = Info.Units;
        return id >= 0 && id < units.Count ? units[id].CarLv : -1;
    }

    /// <summary>Stores the record as <see cref="CarStandInfo.ToJson"/> writes it, through the kept buffer.</summary>
    private void Save()
    {
        _json.ResetWrittenCount();
        if (_writer == null) _writer = new Utf8JsonWriter(_json);
        else _writer.Reset(_json);
        JsonSerializer.Serialize(_writer, Info, CarStandJson.Default.CarStandInfo);
        _writer.Flush();
        World.Store.SetText(StoreKey, _json.WrittenSpan);
    }
}
