namespace VornGameFrame;

public partial class GameManager
{
    /// <summary>Starts the SDK's classic login; the account type is not looked at.</summary>
    public void VornLogin(string accountType)
    {
        TalkingDataManager.GetInstance().TalkingData_Login("001", "SdkLogin", "Begin");
        mGameBehaviour?.SdkLoginClassic(2);
    }
}
