using System.Text.Json;
using System.Text.Json.Serialization;
using Tapslide.Platform;
using Tapslide.Services;
using MissionType = Tapslide.Progression.DailyMissionsManager.MissionType;

#nullable enable

namespace Tapslide.Progression;

/// <summary>One daily mission: its kind, target, progress, gems reward, and where it stands (open, completed, claimed).</summary>
public sealed class DailyMission
{
    public MissionType missionType;
    public int targetValue;
    public int collectedValue;
    public int reward;
    public string description = "";
    public bool completed;
    public bool claimed;

    /// <summary>Adds progress; at or past the target the mission is complete and the progress stops at the target.</summary>
    public void AddValue(int val)
    {
        collectedValue += val;
        if (collectedValue < targetValue) return;
        collectedValue = targetValue;
        completed = true;
    }

    /// <summary>Banks the reward of a completed mission once; the loot mission pays with its box instead of gems.</summary>
    public bool ClaimReward()
    {
        if (!completed || claimed) return false;
        if (missionType != MissionType.LootBox) PlayerStats.AddGems(reward);
        claimed = true;
        return true;
    }

    public DailyMission Copy() => (DailyMission)MemberwiseClone();
}

/// <summary>One kind of mission in the balance: its text (with {0} for the target) and the effort one unit of progress costs.</summary>
public sealed class MissionInfo
{
    public MissionType type;
    public string descriptionFormat = "";
    public float effortPerPoint;
}

/// <summary>What the effort model gives for a slot: the target and the gems reward.</summary>
public struct MissionPreset
{
    public int baseValue;
    public int reward;
}

/// <summary>
/// The tuning of the daily missions: the mission kinds with their efforts, the gems per effort, the effort of each
/// of the three slots, and the fixed missions of a fresh player. Replaced from the configuration's dailyMissions
/// text unless <see cref="UseLocalBalance"/> is set.
/// </summary>
public sealed class DailyMissionsBalance
{
    /// <summary>A target no slot may exceed: the effort model adds one step at a time.</summary>
    public const int MaxTarget = 100000;

    [JsonIgnore] public bool UseLocalBalance;
    public List<MissionInfo> missions = new();
    public float gemsPerEffort;
    public int[] missionEfforts = [];
    public DailyMission[] firstFlowMissions = [];
    [JsonIgnore] public string debugButton = "SerializeBalance";

    MissionInfo? Info(MissionType t)
    {
        foreach (var m in missions) if (m != null && m.type == t) return m;
        return null;
    }

    /// <summary>
    /// Steps of <c>effortPerPoint</c> until the effort is covered: the number of steps is the target, and the
    /// effort actually covered times <see cref="gemsPerEffort"/> (halves to even) the reward.
    /// </summary>
    public MissionPreset? GetPresetForEffort(MissionType t, float effort)
    {
        var info = Info(t);
        if (info == null) return null;
        float sum = 0f;
        int baseValue = 0;
        while (sum < effort && baseValue < MaxTarget)
        {
            float next = sum + info.effortPerPoint;
            // A step too small to move the sum would never end.
            if (!(next > sum)) break;
            sum = next;
            baseValue++;
        }
        return new MissionPreset { baseValue = baseValue, reward = (int)MathF.Round(sum * gemsPerEffort, MidpointRounding.ToEven) };
    }

    public float MinEffortForType(MissionType t)
    {
        var info = Info(t);
        if (info != null) return info.effortPerPoint;
        Log.Error("NO effort FOUND FOR: " + t);
        return 0f;
    }

    public string GetDescriptionForType(MissionType t)
    {
        var info = Info(t);
        if (info != null) return info.descriptionFormat ?? "";
        Log.Error("NO description FOUND FOR: " + t);
        return "";
    }

    /// <summary>The record as the configuration's text holds it.</summary>
    public string ToJson() => Json.ToJson(this);

    /// <summary>The editing tool's button: the record's JSON, as a string literal, in the log.</summary>
    public void SerializeBalance() => Log.Info("MISSIONS: " + JsonSerializer.Serialize(ToJson()));

    /// <summary>Takes the configuration's missions, efforts and first missions, when its text is a usable balance.</summary>
    public void UpdateBalance()
    {
        if (UseLocalBalance) return;
        if (!TryParse(ZarvoKit.gameConfig.dailyMissions, out var parsed, out var error))
        {
            Log.Warning("Config: dailyMissions not used (" + error + "); the built-in missions stay.");
            return;
        }
        missions = parsed!.missions;
        gemsPerEffort = parsed.gemsPerEffort;
        missionEfforts = parsed.missionEfforts;
        firstFlowMissions = parsed.firstFlowMissions;
    }

    /// <summary>
    /// Reads a balance text and checks it can drive the game: every kind a real mission with a positive effort, a
    /// positive effort for each of the three slots within <see cref="MaxTarget"/> steps of every kind, and three
    /// first missions with a target. The reason names the field at fault.
    /// </summary>
    public static bool TryParse(string? text, out DailyMissionsBalance? balance, out string? error)
    {
        if (!Json.TryFromJson(text ?? "", out balance, out error))
        {
            error = "not a missions balance";
            return false;
        }
        error = Check(balance!);
        if (error == null) return true;
        balance = null;
        return false;
    }

    static bool IsMission(MissionType t) => t >= MissionType.CollectCoins && t < MissionType.LootBox;

    static string? Check(DailyMissionsBalance b)
    {
        if (b.missions == null || b.missions.Count == 0) return "\"missions\" is empty";
        for (int i = 0; i < b.missions.Count; i++)
        {
            var m = b.missions[i];
            if (m == null) return $"missions[{i}] is empty";
            if (!IsMission(m.type)) return $"missions[{i}].type {(int)m.type} is not a mission kind";
            if (!float.IsFinite(m.effortPerPoint) || m.effortPerPoint <= 0f) return $"missions[{i}].effortPerPoint must be above 0";
        }
        for (var t = MissionType.CollectCoins; t < MissionType.LootBox; t++)
            if (!b.missions.Exists(m => m.type == t)) return $"\"missions\" lacks {t}";
        if (!float.IsFinite(b.gemsPerEffort) || b.gemsPerEffort < 0f || b.gemsPerEffort > 10000f) return "\"gemsPerEffort\" must be from 0 to 10000";
        if (b.missionEfforts == null || b.missionEfforts.Length < 3) return "\"missionEfforts\" needs three efforts";
        for (int i = 0; i < 3; i++)
        {
            int e = b.missionEfforts[i];
            if (e <= 0) return $"missionEfforts[{i}] must be above 0";
            foreach (var m in b.missions)
                if (e / m.effortPerPoint > MaxTarget) return $"missionEfforts[{i}] asks for more than {MaxTarget} of {m.type}";
        }
        if (b.firstFlowMissions == null || b.firstFlowMissions.Length < 3) return "\"firstFlowMissions\" needs three missions";
        for (int i = 0; i < 3; i++)
        {
            var m = b.firstFlowMissions[i];
            if (m == null) return $"firstFlowMissions[{i}] is empty";
            if (!IsMission(m.missionType)) return $"firstFlowMissions[{i}].missionType {(int)m.missionType} is not a mission kind";
            if (m.targetValue <= 0 || m.targetValue > MaxTarget) return $"firstFlowMissions[{i}].targetValue must be from 1 to {MaxTarget}";
            if (m.reward < 0) return $"firstFlowMissions[{i}].reward must not be negative";
        }
        return null;
    }
}
