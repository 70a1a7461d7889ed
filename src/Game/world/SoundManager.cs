namespace VornGameFrame;

/// <summary>The battle's sound calls for the scripts; the battle sound director plays the battle's sounds, so these do nothing.</summary>
public class SoundManager : Singleton<SoundManager>
{
    public void PlaySound_BattleStart() { }
    public void PlaySound_BattleStartVocal() { }
    public void PlaySound_BattleBGM() { }
    public void PlaySound_StageClear() { }
    public void PlaySound_StageClearVocal() { }
    public void PlaySound_StageFail() { }
    public void PlaySound_StageFailVocal() { }
    public void PlaySound_BossStart() { }
    public void PlaySound_BossStartVocal() { }
    public void PlaySound_BattleBoss() { }
    public void PlaySound_HitEnemy() { }
}
