using System.Collections;
using System.Reflection;
using Sanam.Platform;
using static Sanam.Game.CardDataBaseCore;

namespace Sanam.Game.Tests.Catalogue;

/// <summary>Small inline catalogue records and helpers shared by the catalogue tests.</summary>
internal static class CatalogueFixtures
{
    public static CardDataBase Card(string refID, string type = "Monster", params EffectData[] effects) => new()
    {
        RefID = refID,
        ImageFolder = "cards",
        ImageName = refID,
        Type = type,
        Name = "การ์ด " + refID,
        Rarity = "c",
        Mana = 2,
        ATK = 1,
        HP = 2,
        Text_TH = "ข้อความ",
        TextDetail_TH = "รายละเอียด",
        effectData = effects.ToList(),
    };

    public static Effect.Magnitue Constant(int n) => new() { magnitueType = Effect.MagnitueType.Constant, constantNumber = n };

    public static EffectData Ability(string verb, string detail, params int[] numbers) => new()
    {
        TriggerEvent = [EffectCore.EffectTrigger.OnBattlefield],
        Action = verb,
        ActionDetail = detail,
        TargetEffect = new TargetData { TargetNumberOfTarget = Constant(1) },
        TargetMagnitueList = numbers.Select(Constant).ToList(),
    };

    /// <summary>The ability with chosen targets: kind, side, how many, and whether they are picked automatically.</summary>
    public static EffectData Aim(this EffectData e, TargetCore.TargetSelectType kind, SideData side = SideData.All, int count = 1)
    {
        e.TargetEffect = new TargetData
        {
            selectable = false,
            targetSelectType = kind,
            targetSide = side,
            TargetNumberOfTarget = Constant(count),
            CardZone = ZoneData.Battlefield,
        };
        return e;
    }

    /// <summary>The design after a change, for inline tables of variants.</summary>
    public static CardDataBase With(CardDataBase card, Action<CardDataBase> change)
    {
        change(card);
        return card;
    }

    /// <summary>The ability under a call name, calling the named one of its card when it finishes.</summary>
    public static EffectData Linked(EffectData e, string name, string next)
    {
        e.EffectRefCallID = name;
        e.CallNextEffectRefCallID = next;
        return e;
    }

    /// <summary>Plain monsters enough to deal a legal deck from, so a case adds only the designs it is about.</summary>
    public static List<CardDataBase> Fillers(int n = 10) => Enumerable.Range(1, n).Select(i => Card($"M{i:00}")).ToList();

    /// <summary>A world entered on this thread; dispose the scope, not the world.</summary>
    public static (World World, World.WorldScope Scope) EnterWorld(long seed = 1)
    {
        var world = new World(new WorldOptions { Seed = seed, ContentRoot = Path.GetTempPath() });
        return (world, world.Enter());
    }

    /// <summary>Differences between two records, field by field, through nested records and lists.</summary>
    public static List<string> Differences(object? a, object? b, string path = "")
    {
        var diffs = new List<string>();
        if (a == null || b == null)
        {
            if (!ReferenceEquals(a, b)) diffs.Add(path + ": one side is null");
            return diffs;
        }
        if (a.GetType() != b.GetType())
        {
            diffs.Add($"{path}: {a.GetType().Name} vs {b.GetType().Name}");
            return diffs;
        }
        var type = a.GetType();
        if (type.IsPrimitive || type.IsEnum || type == typeof(string))
        {
            if (!Equals(a, b)) diffs.Add($"{path}: {a} vs {b}");
            return diffs;
        }
        if (a is IList la && b is IList lb)
        {
            if (la.Count != lb.Count) diffs.Add($"{path}: {la.Count} elements vs {lb.Count}");
            for (var i = 0; i < Math.Min(la.Count, lb.Count); i++) diffs.AddRange(Differences(la[i], lb[i], $"{path}[{i}]"));
            return diffs;
        }
        var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance);
        Assert.NotEmpty(fields);
        foreach (var f in fields) diffs.AddRange(Differences(f.GetValue(a), f.GetValue(b), path + "." + f.Name));
        return diffs;
    }
}
