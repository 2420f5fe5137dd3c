using Game.Core.Checking;
using Game.Core.GameStruct;

namespace ContentBuilder.Levels;

/// <summary>Why an item is on the track.</summary>
internal enum ItemRole
{
    /// <summary>Absorbed on the intended route: the car grows one level.</summary>
    Grow,

    /// <summary>An obstacle that forces the car's form.</summary>
    Gate,

    /// <summary>A car of another level in the other form's lanes: passed by.</summary>
    PassBy,

    /// <summary>A car of another level in the car's own lane: knocked away unless dodged.</summary>
    Knock,

    /// <summary>A car of another level in the lane the car is leaving: a late switch scores a combo.</summary>
    Dodge,
}

/// <summary>One item with the form the intended route has there.</summary>
internal readonly record struct PlannedItem(ItemUnit Item, CarForm Form, ItemRole Role);

/// <summary>
/// Writes the item sequence of a level along an intended route from the start to the target car
/// level. Each item either grows the car on that route or leaves it untouched there; decoys never
/// have the route's level, so the target is the level's true best and three stars mean a clean run.
/// The first levels are written out by hand to teach one thing each.
/// </summary>
internal static class LevelPlanner
{
    public static List<PlannedItem> Plan(int lv, ContentRandom rng)
    {
        var taught = Tutorial(lv);
        if (taught != null) return taught;

        int s = LevelCurve.InitCarLv(lv), g = LevelCurve.FinalCarLv(lv) - s;
        double d = LevelCurve.Difficulty(lv);
        int gates = Math.Max(1, (int)Math.Round(g * (0.15 + 0.75 * d)));
        int decoys = Math.Max(1, (int)Math.Round(g * (0.2 + 0.7 * d)));
        double pSwitch = 0.3 + 0.6 * d;
        bool knocks = lv >= 6, dodges = lv >= 8, nearLevels = lv >= 20;

        var roles = new List<ItemRole>();
        roles.AddRange(Enumerable.Repeat(ItemRole.Grow, g));
        roles.AddRange(Enumerable.Repeat(ItemRole.Gate, gates));
        roles.AddRange(Enumerable.Repeat(ItemRole.PassBy, decoys)); // decoy kind is chosen per slot below
        rng.Shuffle(roles);
        // Open with growth so the first thing a level asks is readable.
        int firstGrow = roles.IndexOf(ItemRole.Grow);
        (roles[0], roles[firstGrow]) = (roles[firstGrow], roles[0]);

        var plan = new List<PlannedItem>();
        var form = CarForm.Merged;
        int v = s; // the level a merge would give on the route
        foreach (var role in roles)
        {
            var previous = form;
            if (rng.Chance(pSwitch)) form = form == CarForm.Merged ? CarForm.Divided : CarForm.Merged;
            if (form == CarForm.Divided && v < 2) form = CarForm.Merged;
            bool switched = form != previous;
            switch (role)
            {
                case ItemRole.Grow:
                    plan.Add(new PlannedItem(Car(form == CarForm.Merged ? ItemType.car_single : ItemType.car_double,
                        form == CarForm.Merged ? v : v - 1), form, ItemRole.Grow));
                    v++;
                    break;
                case ItemRole.Gate:
                    plan.Add(new PlannedItem(Obstacle(form == CarForm.Merged ? ItemType.ob_double : ItemType.ob_single, plan.Count), form, ItemRole.Gate));
                    break;
                default:
                    plan.Add(Decoy(rng, form, previous, switched, v, knocks, dodges, nearLevels));
                    break;
            }
        }
        return plan;
    }

    private static PlannedItem Decoy(ContentRandom rng, CarForm form, CarForm previous, bool switched, int v,
        bool knocks, bool dodges, bool nearLevels)
    {
        ItemRole role;
        CarForm lanes; // whose lanes the decoy stands in
        if (switched && dodges && rng.Chance(0.6))
        {
            role = ItemRole.Dodge;
            lanes = previous;
        }
        else if (knocks && rng.Chance(0.35))
        {
            role = ItemRole.Knock;
            lanes = form;
        }
        else
        {
            role = ItemRole.PassBy;
            lanes = form == CarForm.Merged ? CarForm.Divided : CarForm.Merged;
        }
        var type = lanes == CarForm.Merged ? ItemType.car_single : ItemType.car_double;
        // The merge level that would absorb it must differ from the route's; close values confuse more.
        int[] offsets = nearLevels ? [-2, -1, 1, 2] : [-3, -2, 2, 3];
        for (int tries = 0; ; tries++)
        {
            int needed = v + rng.Pick(offsets);
            int carLv = type == ItemType.car_single ? needed : needed - 1;
            if (carLv >= 1 && carLv <= LevelCurve.TopCarLv && needed != v) return new PlannedItem(Car(type, carLv), form, role);
            if (tries > 20) return new PlannedItem(Car(type, type == ItemType.car_single ? v + 2 : v + 1), form, role);
        }
    }

    private static ItemUnit Car(ItemType type, int lv) => new() { itemType = type, carLv = lv };

    private static ItemUnit Obstacle(ItemType type, int index) => new()
    {
        itemType = type,
        obId = (type == ItemType.ob_single ? "ob_single_" : "ob_double_") + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
        die = 1,
    };

    /// <summary>Levels 1-4: one new idea each, with room to read it.</summary>
    private static List<PlannedItem>? Tutorial(int lv)
    {
        PlannedItem Grow(ItemType t, int c, CarForm f) => new(Car(t, c), f, ItemRole.Grow);
        PlannedItem Gate(ItemType t, int i, CarForm f) => new(Obstacle(t, i), f, ItemRole.Gate);
        const CarForm M = CarForm.Merged, D = CarForm.Divided;
        return lv switch
        {
            // Start 2: divide into two 1s to take the pair, merge into 3 to take the single.
            1 => [Grow(ItemType.car_double, 1, D), Grow(ItemType.car_single, 3, M)],
            // Start 3: a single, a pair you pass between, then a pair to split for; the finish merges.
            2 => [Grow(ItemType.car_single, 3, M), new PlannedItem(Car(ItemType.car_double, 7), M, ItemRole.PassBy), Grow(ItemType.car_double, 3, D)],
            // Start 4: a block in the centre lane is passed as two cars.
            3 => [Grow(ItemType.car_single, 4, M), Gate(ItemType.ob_single, 1, D), Grow(ItemType.car_double, 4, D)],
            // Start 5: blocks in both side lanes are passed as one car.
            4 => [Grow(ItemType.car_double, 4, D), Gate(ItemType.ob_double, 1, M), new PlannedItem(Car(ItemType.car_double, 2), M, ItemRole.PassBy), Grow(ItemType.car_single, 6, M)],
            _ => null,
        };
    }
}
