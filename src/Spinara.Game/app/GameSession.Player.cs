namespace Velbo.Game;

// The player's parts of the session: the run's online values, the values handed between screens, the saved record
// and its saver, the outside services' ids, the loaded configuration, the risk draw's weights and the guides.
public sealed partial class GameSession
{
    /// <summary>What <see cref="GameData"/> names: the online services' values during this run.</summary>
    public readonly GameDataState Data = new();

    /// <summary>What <see cref="GameRuntimeData"/> names: values handed between screens during this run.</summary>
    public readonly GameRuntimeState Runtime = new();

    /// <summary>The saved player record (<see cref="PlayerData"/>) and the saver that keeps it.</summary>
    public readonly PlayerRecordState Player = new();

    /// <summary>What <see cref="GameConstData"/> names: the outside services' ids and addresses from the settings.</summary>
    public readonly GameConstState Consts = new();

    /// <summary>The loaded game configuration (<see cref="ConfigHelper"/>).</summary>
    public readonly ConfigState Config = new();

    /// <summary>The risk system's draw (<see cref="RiskSystem"/>).</summary>
    public readonly RiskState Risk = new();

    /// <summary>The guides (<see cref="GuideSys"/>, <see cref="GuidePanel"/>).</summary>
    public readonly GuideState Guide = new();
}

public sealed class GameDataState
{
    public string deviceId = "";
    public string accountId = "";
    public float curMarqueeCount;
    public float totalMarqueeCount;
    public string lotteryActivityId = GameData.kDefaultLotteryActivity;
    public List<string> marquees = [];
    public List<string> placeholdersName = [];
    public List<string> placeholdersValue = [];
    public List<string> placeholdersContent = [];
    public bool isActivityOpen;
    public bool isSendOpen;
    public string MarketActivityUrl = "";
    public int targetValue;
    public int targetRepeatTimes;
    public int lotteries;
    public long endTimeDis;
}

public sealed class GameRuntimeState
{
    public string serverConfigData = "";
    public int curGKId;
    public bool enterGame;
    public string adTrigger = "";
    public int tipsId;
    public int dollarObtain;
    public PendingCredit? dollarPending;
    public int wheelPassType;
    public int wheelObtain;
    public int wheelResult;
    public PendingCredit? wheelPending;
}

public sealed class PlayerRecordState
{
    /// <summary>The record, once loaded.</summary>
    public PlayerData? instance;
    /// <summary>The file container, made on first use (it hooks into the host's timers).</summary>
    public EncryptedJsonSaver<PlayerData>? saver;
    /// <summary>A container set in place of the file (the economy simulator keeps its players in memory).</summary>
    public IDataSaver<PlayerData>? store;
}

public sealed class GameConstState
{
    public string AppId = "";
    public string MarketActivity = "";
    public string AppPackage = "";
    public string RateUrl = "";
    public string PrivacyAddress = "";
    public string EmailAddress = "";
}

public sealed class ConfigState
{
    public GConfigData sConfig = null!;
}

public sealed class RiskState
{
    /// <summary>Weight pair of the cash draw, overwritten by every <see cref="RiskSystem.IsSlotsHit"/>.</summary>
    public readonly int[] sWeight = [50, 50];
}

public sealed class GuideState
{
    public int curGuide;
    /// <summary>The guide panel of the main scene, once built.</summary>
    public GuidePanel? panel;
}
