/*
 * Supplies fixed numbers, resource paths and numbered names through nested static classes that
 * hold no state and run no code, so no call order matters. The paths come in two kinds: prefixes,
 * which need a name appended, and complete paths, used as they stand. Because the values are
 * compile-time constants, C# copies them into the code that uses them; after a change, any
 * separately built assembly that reads them must be rebuilt or it keeps the old value.
 */
namespace VornGameFrame.BattleTables;

/// <summary>Constants and enumerations shared by the battle screens; the nested classes only group them.</summary>
public static class Consts
{
    public static class BATTLE
    {
        /// <summary>
        /// Equals short.MaxValue, as DeathAttackMax does: 32767 + 1 is computed as an int, and an
        /// unchecked cast back to short turns it into -32768.
        /// </summary>
        public const short BlockMaxQ = 32767;
        public const float BlockMaxQLimit = 0.75f;
        public const float BlockMaxPlimit = 0.75f;
        public const float BlockMulti = 0.667f;
        public const short DeathAttackMax = 32767;
        public const float DeathAttackMaxLimit = 0.75f;
        public const float DeathAttackMulti = 1.5f;
        public const float ChaosMulit = 10f;
        public const int MaxEffectTypes = 10;
        public const int MaxPercentBaseTypes = 4;
    }

    public static class GAME
    {
        public const int levelBreakStep = 10;
        public const int QualityCounts = 9;
        public const int QualityMaximum = 7;
        public const float uiRectZ = 300f;
        public const float fadeSpeed = 0.3f;
        public const int pvpPointMax = 10;

        public enum QUALITY
        {
            Normal = 0,
            Rare = 1,
            HighRare = 2,
            SuperRare = 3,
            UltraRare = 4,
            MillenniumRare = 5,
            PlatinumRare = 6,
            LegendaryRare = 7,
            EpicRare = 8,
            QuantumRare = 9,
        }
    }

    public static class CONFIG
    {
        /// <summary>
        /// The numbers must stay in step with LANGUAGE_S, which numbers itself from 0 by position:
        /// Japanese is 3 and so is JPN, so a cast through int converts between them. A language
        /// inserted in the middle of only one list would pair every later one wrongly.
        /// </summary>
        public enum LANGUAGE
        {
            SimplifiedChinese = 0,
            TraditionalChinese = 1,
            English = 2,
            Japanese = 3,
            Korean = 4,
            French = 5,
            German = 6,
            Spanish = 7,
            Italian = 8,
        }

        /// <summary>The short names, in the order of <see cref="LANGUAGE"/>.</summary>
        public enum LANGUAGE_S { CHS, CHT, ENU, JPN, KOR, FRN, GRM, SPN, ITL }
    }

    public static class CUBE
    {
        /// <summary>
        /// ROLLVAL indexes its arrays by cube type, so the numbers have to run from 0 without gaps;
        /// an array reaching trash (13) needs 14 entries.
        /// </summary>
        public enum TYPE
        {
            red = 0,
            green = 1,
            blue = 2,
            purple = 3,
            yellow = 4,
            pink = 5,
            rainbow = 6,
            redgreen = 7,
            bluegreen = 8,
            redblue = 9,
            redhollow = 10,
            greenhollow = 11,
            bluehollow = 12,
            trash = 13,
        }

        /// <summary>The board's side numbers.</summary>
        public enum SIDE { Front = 0, Right = 1, Back = 2, Left = 3, Top = 4, Down = 5 }
    }

    /// <summary>
    /// Each prefix ends in a slash, so a name is appended directly: dataPath + "a" gives "sheet/a".
    /// </summary>
    public static class RES_PATH
    {
        public const string uiBattlePath = "ui/Prefabs/Battle/";
        public const string uiComponentPath = "ui/Prefabs/Component/";
        public const string uiFormPath = "ui/Prefabs/Form/";
        public const string roleHeadPath = "Texture2D/role/";
        public const string notePath = "play/Note/Prefabs/";
        public const string aimPath = "play/Aim/Prefabs/";
        public const string exploPath = "play/Explo/Prefabs/";
        public const string dataPath = "sheet/";
        public const string bgmPath = "sound/bgm/";
        public const string soundPath = "sound/se/";
        public const string vocalPath = "sound/vocal/";
    }

    public static class Texture2D_PATH
    {
        public const string roleBattlePath = "Texture2D/role/battle/";
        public const string roleSpinePath = "Texture2D/role/spine/";
        public const string roleFacePath = "Texture2D/role/face/";
        public const string roleCGPath = "Texture2D/role/cg/";
        public const string skillIconPath = "Texture2D/icon/skill/";
        public const string equipIconPath = "Texture2D/icon/equip/";
        public const string itemIconPath = "Texture2D/icon/item/";

        /// <summary>
        /// The numbers don't follow the order of the paths above, and Icon stands against three
        /// icon folders, so a value can't serve as an index into them.
        /// </summary>
        public enum RES_TYPE { Battle = 0, Spine = 1, Icon = 2, Face = 3, CG = 4 }
    }

    /// <summary>
    /// Complete paths that repeat the RES_PATH folders as text: memberPanel equals uiBattlePath +
    /// "MemberPanel". Moving a folder means editing both places.
    /// </summary>
    public static class UI_PERFAB_PATH
    {
        public static class BATTLE
        {
            public const string memberPanel = "ui/Prefabs/Battle/MemberPanel";
            public const string rivalPanel = "ui/Prefabs/Battle/RivalPanel";
            public const string damageText = "ui/Prefabs/Battle/damage";
            public const string playerBuffIcon = "ui/Prefabs/Battle/buff";
            public const string rival3DPer = "ui/Prefabs/Battle/RivalSpine";
            public const string team3DPer = "ui/Prefabs/Battle/TeamSpine";
            public const string skillBattlePerfab = "ui/Prefabs/Component/SkillBattlePerfab";
        }

        public static class UI
        {
            public const string FellowSkillList = "ui/Prefabs/Component/SkillListPerfab";
        }
    }

    /// <summary>
    /// These prefixes end inside a file name, not at a folder, so the suffix follows the underscore
    /// with no slash: uiElementIcon + "1" ends in "icon_1".
    /// </summary>
    public static class UI_RES_PATH
    {
        public const string uiElementIcon = "ui/Texture/common/elements/icon_";
        public const string uiElementBack = "ui/Texture/common/elements/back_";
        public const string uiElementLine = "ui/Texture/common/elements/line_";
        public const string uiElementParticale = "ui/Texture/CubeParticle/note_";
    }
}
