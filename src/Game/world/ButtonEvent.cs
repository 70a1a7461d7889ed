/*
 * Numbers the sound events from 0 to 61 without a gap; ButtonAudio pairs one with an audio source,
 * and ButtonSound hands one to the game manager when its object has no source of its own. The ui
 * and battle entries mix from 38 on, so a number range does not tell the kind.
 */
namespace VornGameFrame;

/// <summary>The sound events: the keys of the sound object's audio sources. The names are the ones log lines show.</summary>
public enum ButtonEvent
{
    // UI
    uiButtonClick = 0,
    uiListVertical = 1,
    uiListHorizontal = 2,
    uiListClick = 3,
    uiListExpand = 4,
    uiListFold = 5,
    uiFormForward = 6,
    uiFormBackward = 7,
    uiBattleStart1 = 8,
    uiBattleStart2 = 9,
    uiSwitchLevel = 10,
    uiSwitchChapter = 11,
    uiSwitchHorizontal = 12,
    uiDragInTo = 13,
    uiNoticeError = 14,
    uiNoticeConfirm = 15,
    uiGachaSingle = 16,
    uiGachaMulti = 17,
    uiMissionAcomplished = 18,
    uiMissionFail = 19,
    uiMissionTrackingOn = 20,

    // battle
    battleCubeMatch = 21,
    battleCubeTransform = 22,
    battleHexadStart = 23,
    battleFellowAttack = 24,
    battleRivalAttack = 25,
    battleRecoveryHp = 26,
    battleBuffStart = 27,
    battleDebuffStart = 28,
    battleNewSkillPoint = 29,
    battleSkillCast1 = 30,
    battleSkillCast2 = 31,
    battleCriticalAttack = 32,
    battleBlockAttack = 33,
    battleSheildOn = 34,
    battleBossArrived = 35,
    battleRivalDown = 36,
    battlePlayerDown = 37,

    // more UI and battle
    uiFellowLevelUp = 38,
    uiFellowQualityUp = 39,
    uiBattleRank = 40,
    battleTipShow = 41,
    battleTalkShow = 42,

    // generic
    Click = 43,
    Drag = 44,
    Close = 45,

    // vocals and results
    battleStartVocal = 46,
    /// <summary>
    /// A separate key from battleBossArrived (35), so the two can have different audio sources.
    /// </summary>
    battleBossArrivedVocal = 47,
    battleQuestClearVocal = 48,
    /// <summary>
    /// The combo steps are consecutive, one per ten: 70 is 49 + 6 = 55.
    /// </summary>
    battleCombo10 = 49,
    battleCombo20 = 50,
    battleCombo30 = 51,
    battleCombo40 = 52,
    battleCombo50 = 53,
    battleCombo60 = 54,
    battleCombo70 = 55,
    battleCombo80 = 56,
    battleCombo90 = 57,
    battleCombo100 = 58,
    battleVictory = 59,
    battleFailed = 60,
    /// <summary>
    /// A new event can take 62; renumbering would change what an event held as a number means.
    /// </summary>
    uiPlayerLevelUp = 61,
}
