namespace VornGameFrame;

/// <summary>Enumerations of the account SDK layer; each stored in one byte.</summary>
public static class WuxConsts
{
    public const string SDK_VERSION = "2.2.3";

    /// <summary>The code with which the account service says a request went through.</summary>
    public const int SERVICE_SUCCESS_CODE = 0;

    /// <summary>Result of every SDK and service callback.</summary>
    public enum State : byte { SUCCESS = 0, CANCEL = 1, ERROR = 2 }

    /// <summary>Service region.</summary>
    public enum ServerType : byte { SANDBOX = 0, CN = 1, TW = 2, KR = 3, JP = 4, US = 5, RU = 6, TH = 7, VN = 8, ID = 9 }

    /// <summary>Game locale; the value's name is the locale text.</summary>
    public enum LocaleType : byte { NONE = 0, zh_CN = 1, zh_TW = 2, ko_KR = 3, ja_JP = 4, en_US = 5, ru_RU = 6, th_TH = 7, vi_VN = 8, id_ID = 9 }

    /// <summary>Which SDK build the device runs.</summary>
    public enum SdkType : byte { VORN = 0, BaiDu = 1, QiHu360 = 2, YSDK = 3, XiaoMi = 4, HuaWei = 5, VIVO = 6, OPPO = 7, KavriGame = 8 }

    /// <summary>Kind of the account-service request in flight.</summary>
    public enum Request : byte { NONE = 0, CLIENT_REQUEST_POLICY = 48, CLIENT_LOGIN_SERVER = 49 }
}
