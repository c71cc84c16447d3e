using System.Reflection;
using System.Text.Json.Serialization;

namespace Velbo.Game;

/// <summary>
/// A configuration section whose integer lists can be read by field name ("weight" + band, "ownCount" + step).
/// The name table is built once per record type; a name that is not a list field yields no list.
/// </summary>
public abstract class ConfigSection
{
    /// <summary>The integer-list field of that name, or null when there is no such field or it is absent.</summary>
    public List<int>? GetList(string pFieldName)
    {
        if (string.IsNullOrEmpty(pFieldName)) return null;
        return FieldTable.Of(GetType()).TryGetValue(pFieldName, out var field) ? (List<int>?)field.GetValue(this) : null;
    }

    /// <summary>The names of every integer-list field, in declaration order.</summary>
    [JsonIgnore]
    public IReadOnlyList<string> ListNames => FieldTable.NamesOf(GetType());

    static class FieldTable
    {
        static readonly Dictionary<Type, (Dictionary<string, FieldInfo> byName, string[] names)> sTables = [];
        static readonly Lock sLock = new();

        internal static Dictionary<string, FieldInfo> Of(Type pType) => Get(pType).byName;
        internal static string[] NamesOf(Type pType) => Get(pType).names;

        static (Dictionary<string, FieldInfo> byName, string[] names) Get(Type pType)
        {
            lock (sLock)
            {
                if (sTables.TryGetValue(pType, out var table)) return table;
                var fields = pType.GetFields(BindingFlags.Public | BindingFlags.Instance);
                Array.Sort(fields, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
                var byName = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
                var names = new List<string>();
                foreach (var f in fields)
                {
                    if (f.FieldType != typeof(List<int>)) continue;
                    byName[f.Name] = f;
                    names.Add(f.Name);
                }
                table = (byName, [.. names]);
                sTables[pType] = table;
                return table;
            }
        }
    }
}

/// <summary>The game configuration document: one object per section, every value a list of integers.</summary>
public class GConfigData
{
    public WheelData wheel = null!;
    public SlotData slot = null!;
    public LuckywheelData luckywheel = null!;
    public LevelData level = null!;
    public ConfigData config = null!;
}

/// <summary>Spins recovery, full-screen ads, cash risk, redemption and the first guide.</summary>
public class ConfigData : ConfigSection
{
    public List<int> levelSpinCount = null!;
    public List<int> levelRecoverTime = null!;
    public List<int> levelRecoverCount = null!;
    public List<int> adLevelRecoverCount = null!;
    public List<int> adRecoverCount = null!;
    public List<int> inadLevelCount = null!;
    public List<int> inadIntoLevelRate = null!;
    public List<int> inadOutLevelRate = null!;
    public List<int> inadOutLevelRatio = null!;
    public List<int> dollarRiskLevelCount = null!;
    public List<int> dollarRiskCount = null!;
    public List<int> dollarRiskRate = null!;
    public List<int> redeemType = null!;
    public List<int> redeemCount = null!;
    public List<int> redeemCash = null!;
    public List<int> firstLevel = null!;
    public List<int> spinResult = null!;
    public List<int> platformUrl = null!;
}

/// <summary>The levels of the hall, their jackpots and the jackpot risk.</summary>
public class LevelData : ConfigSection
{
    public List<int> id = null!;
    public List<int> levelJpCount = null!;
    public List<int> jpRiskDollarCount = null!;
    public List<int> jpRiskRate0 = null!;
    public List<int> jpRiskRate1 = null!;
    public List<int> jpRiskRate2 = null!;
}

/// <summary>Slot outcome weights, coin prizes and the cash ratio bounds.</summary>
public class SlotData : ConfigSection
{
    public List<int> id = null!;
    public List<int> weight = null!;
    public List<int> rewardType = null!;
    public List<int> rewardCount = null!;
    public List<int> rewardRatio0 = null!;
    public List<int> rewardRatio1 = null!;
}

/// <summary>The spin wheel of puzzle prizes: bands of weights and limits, and the piece-count steps.</summary>
public class WheelData : ConfigSection
{
    public const int kBandCount = 9;
    public const int kStepCount = 12;

    public List<int> id = null!;
    public List<int> requireCount = null!;
    public List<int> usedTime = null!;
    public List<int> weight0 = null!;
    public List<int> weight1 = null!;
    public List<int> weight2 = null!;
    public List<int> weight3 = null!;
    public List<int> weight4 = null!;
    public List<int> weight5 = null!;
    public List<int> weight6 = null!;
    public List<int> weight7 = null!;
    public List<int> weight8 = null!;
    public List<int> countLimit0 = null!;
    public List<int> countLimit1 = null!;
    public List<int> countLimit2 = null!;
    public List<int> countLimit3 = null!;
    public List<int> countLimit4 = null!;
    public List<int> countLimit5 = null!;
    public List<int> countLimit6 = null!;
    public List<int> countLimit7 = null!;
    public List<int> countLimit8 = null!;
    public List<int> ownCount0 = null!;
    public List<int> ownCount1 = null!;
    public List<int> ownCount2 = null!;
    public List<int> ownCount3 = null!;
    public List<int> ownCount4 = null!;
    public List<int> ownCount5 = null!;
    public List<int> ownCount6 = null!;
    public List<int> ownCount7 = null!;
    public List<int> ownCount8 = null!;
    public List<int> ownCount9 = null!;
    public List<int> ownCount10 = null!;
    public List<int> ownCount11 = null!;
}

/// <summary>The lucky wheel: slots, their prizes and weights, and the offered multipliers.</summary>
public class LuckywheelData : ConfigSection
{
    public List<int> id = null!;
    public List<int> rewardType = null!;
    public List<int> rewardCount = null!;
    public List<int> rewardRatio0 = null!;
    public List<int> rewardRatio1 = null!;
    public List<int> weight = null!;
    public List<int> multiCount = null!;
    public List<int> multiWeight = null!;
}
