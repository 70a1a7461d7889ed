namespace VornGameFrame;

/// <summary>Enumerations of the account SDK layer; each stored in one byte.</summary>
public static class WuxConsts
{
    public const string SDK_VERSION = "2.2.3";

    public enum State : byte { SUCCESS = 0, CANCEL = 1, ERROR = 2 }

    public enum ServerType : byte { SANDBOX = 0, CN = 1, TW = 2, KR = 3, JP = 4, US = 5, RU = 6, TH = 7, VN = 8, ID = 9 }

    public enum SdkType : byte { VORN = 0, BaiDu = 1, QiHu360 = 2, YSDK = 3, XiaoMi = 4, HuaWei = 5, VIVO = 6, OPPO = 7, KavriGame = 8 }
}
