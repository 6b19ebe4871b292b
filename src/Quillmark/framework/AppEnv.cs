namespace BaseSystem;

/// <summary>
/// Application-wide environment settings. Only the letterbox direction is live (screen adaptation writes it);
/// the rest is the backend's configuration surface and keeps its defaults.
/// </summary>
public static class AppEnv
{
    /// <summary>
    /// In each enum of this class Count is the number of real choices, since these run from 0
    /// without gaps. A new choice goes before Count, which must then be raised by hand.
    /// </summary>
    public enum LetterBoxDirection { TopBottom = 0, LeftRight = 1, Count = 2 }
    public enum RegionType { Japan = 0, Count = 1 }
    public enum BuildType { Production = 0, Develop = 1, Count = 2 }
    public enum ActionServerType { name = 0, Count = 1 }
    public enum FileServerType { name = 0, Count = 1 }
    public enum PaymentServerType { name = 0, Count = 1 }
    public enum CorvadConnectTargetType { develop = 0, preview = 1, server_private = 2, release = 3, Count = 4 }

    public const long BuildTime = 1492080904;
    public const float BaseWidth = 1184f;
    public const float BaseHeight = 792f;

    public static LetterBoxDirection letterBoxDirection = LetterBoxDirection.TopBottom;

    static RegionType mRegion = RegionType.Japan;
    /// <summary>
    /// Develop is not the enum's zero value, so without this initializer the field would start as
    /// Production.
    /// </summary>
    static BuildType mBuild = BuildType.Develop;
    static ActionServerType mActionServerType = ActionServerType.name;
    static FileServerType mFileServerType = FileServerType.name;
    static PaymentServerType mPaymentServerType = PaymentServerType.name;
    static CorvadConnectTargetType mCorvadConnectTargetType = CorvadConnectTargetType.develop;

    // Unused by the game, kept as the framework's configuration surface: region, build, servers and connect target.
    public static RegionType Region { get => mRegion; set => mRegion = value; }
    public static BuildType Build { get => mBuild; set => mBuild = value; }
    public static ActionServerType actionServerType { get => mActionServerType; set => mActionServerType = value; }
    public static FileServerType fileServerType { get => mFileServerType; set => mFileServerType = value; }
    public static PaymentServerType paymentServerType { get => mPaymentServerType; set => mPaymentServerType = value; }
    public static CorvadConnectTargetType CorvadConnectTarget { get => mCorvadConnectTargetType; set => mCorvadConnectTargetType = value; }

    // Placeholder addresses; the real ones are deployment settings of a backend the game does not use.
    public static string[] actionServerUrl = ["url"];
    public static string[] fileServerUrl = ["url"];
    public static string[] paymentServerUrl = ["url"];

    /// <summary>
    /// Same order as the enum CorvadConnectTargetType, so a value works as an index: release is 3
    /// and finds "release". Reordering one means reordering the other.
    /// </summary>
    public static readonly string[] corvadConnectTargetType = ["develop", "preview", "server_private", "release"];
}
