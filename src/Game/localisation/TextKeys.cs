namespace Dropling.Game.Localisation;

/// Keys the screens ask the language table for by name.
public static class TextKeys
{
    /// The rank-up screen: "Level" + " " + level, "NO" + ". " + position.
    public const string Level = "Level";
    public const string NO = "NO";
    /// The achievement screen's button captions.
    public const string Get = "Get";
    public const string Undone = "Undone";
    public const string Got = "Got";
    /// The share sheet's subject and its line inviting others to the game.
    public const string ShareSubject = "Share_Subject";
    public const string ShareText = "Share_Text";

    /// "Achievement_" + type + "_" + target is a title; "Achievement_" + type + "_INFO" the
    /// description, with "@" standing for the target.
    public const string AchievementPrefix = "Achievement_";
    public const string InfoSuffix = "_INFO";
    public const string TargetMark = "@";

    /// An achievement's goal for its target: "@" becomes the number, and a choice "[one|more]"
    /// the form for that number (the first for 1), so English reads "Finish 1 run", "Finish 10 runs".
    public static string Goal(string template, int target)
    {
        var text = template.Replace(TargetMark, Gameplay.NumberText.Of(target), StringComparison.Ordinal);
        int open = text.IndexOf('[', StringComparison.Ordinal);
        if (open < 0) return text;
        var sb = new System.Text.StringBuilder(text.Length);
        int at = 0;
        while (open >= 0)
        {
            int bar = text.IndexOf('|', open), close = text.IndexOf(']', open);
            if (bar < 0 || close < bar) break;
            sb.Append(text, at, open - at);
            if (target == 1) sb.Append(text, open + 1, bar - open - 1);
            else sb.Append(text, bar + 1, close - bar - 1);
            at = close + 1;
            open = text.IndexOf('[', at);
        }
        sb.Append(text, at, text.Length - at);
        return sb.ToString();
    }

    public static string AchievementTitle(string type, int value) => AchievementPrefix + type + "_" + value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string AchievementInfo(string type) => AchievementPrefix + type + InfoSuffix;

    /// A character's name and description on the character screen: "Skin_Name_" / "Skin_Info_"
    /// followed by its row. Cached for the rows the game ships; others are built on demand.
    public const string SkinNamePrefix = "Skin_Name_";
    public const string SkinInfoPrefix = "Skin_Info_";
    static readonly string[] SkinNames = Numbered(SkinNamePrefix, 32), SkinInfos = Numbered(SkinInfoPrefix, 32);

    public static string SkinName(int row) => (uint)row < (uint)SkinNames.Length ? SkinNames[row] : SkinNamePrefix + row.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string SkinInfo(int row) => (uint)row < (uint)SkinInfos.Length ? SkinInfos[row] : SkinInfoPrefix + row.ToString(System.Globalization.CultureInfo.InvariantCulture);

    static string[] Numbered(string prefix, int count)
    {
        var a = new string[count];
        for (int i = 0; i < count; i++) a[i] = prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return a;
    }
}

/// Row positions of the interface texts, for `UILanguage.ID`. Each constant is named after the
/// key of its row, and a test holds the table to that. New rows go after the achievement texts
/// and before the region rows, which tools/CountryNames keeps at the end.
public static class TextRows
{
    public const int Level = 0;
    public const int NO = 1;
    public const int Get = 2;
    public const int Undone = 3;
    public const int Got = 4;
    public const int Common_OK = 5;
    public const int Common_Back = 6;
    public const int Common_Close = 7;
    public const int Common_Yes = 8;
    public const int Common_No = 9;
    public const int Common_Cancel = 10;
    public const int Common_Coins = 11;
    public const int Hud_Level = 12;
    public const int Hud_HintTouch = 13;
    public const int Hud_HintKeys = 14;
    public const int Hud_HintStick = 15;
    public const int First_Title = 16;
    public const int First_NamePrompt = 17;
    public const int First_NameRule = 18;
    public const int First_Language = 19;
    public const int First_OK = 20;
    public const int Meun_Start = 21;
    public const int Meun_Characters = 22;
    public const int Meun_Store = 23;
    public const int Meun_Achievements = 24;
    public const int Meun_Leaderboard = 25;
    public const int Meun_Options = 26;
    public const int Meun_Share = 27;
    public const int Meun_Best = 28;
    public const int Meun_Coins = 29;
    public const int Meun_Name = 30;
    public const int Option_Title = 31;
    public const int Option_Music = 32;
    public const int Option_Sound = 33;
    public const int Option_Language = 34;
    public const int Option_English = 35;
    /// The language's own name in every column; its label draws with the language "cn".
    public const int Option_Chinese = 36;
    public const int Option_Controls = 37;
    public const int Option_OneHand = 38;
    public const int Option_TwoHand = 39;
    public const int Option_Name = 40;
    public const int Option_ChangeName = 41;
    public const int Option_Credits = 42;
    public const int Option_Version = 43;
    public const int Thanks_Title = 44;
    public const int Thanks_Design = 45;
    public const int Thanks_Program = 46;
    public const int Thanks_Art = 47;
    public const int Thanks_Sound = 48;
    public const int Thanks_Players = 49;
    public const int Pause_Title = 50;
    public const int Pause_Resume = 51;
    public const int Pause_Menu = 52;
    public const int Reciprocal_Ready = 53;
    public const int Revival_Title = 54;
    public const int Revival_Watch = 55;
    public const int Revival_Skip = 56;
    public const int Result_Title = 57;
    public const int Result_Level = 58;
    public const int Result_Best = 59;
    public const int Result_NewBest = 60;
    public const int Result_Coins = 61;
    public const int Result_Double = 62;
    public const int Result_OK = 63;
    public const int Skin_Title = 64;
    public const int Skin_Select = 65;
    public const int Skin_Selected = 66;
    public const int Skin_Locked = 67;
    public const int Skin_FromEgg = 68;
    public const int Skin_FromAchievement = 69;
    public const int Store_Title = 70;
    public const int Store_Egg = 71;
    public const int Store_Buy = 72;
    public const int Store_FreeCoins = 73;
    public const int Store_AllOwned = 74;
    public const int Store_Unlock = 75;
    public const int Store_Hatch = 76;
    public const int Store_NewCharacter = 77;
    public const int AchievementPage_Title = 78;
    public const int AchievementPage_Reward = 79;
    public const int Rank_Title = 80;
    public const int Rank_World = 81;
    public const int Rank_Mine = 82;
    public const int Rank_NoConnect = 83;
    public const int Rank_Country = 84;
    public const int RankUp_Title = 85;
    public const int RankUp_Passed = 86;
    public const int RankUp_First = 87;
    public const int Share_Button = 88;
    public const int Share_Text = 89;
    public const int Share_Saved = 90;
    public const int Share_OpenFolder = 91;
    public const int Share_Copied = 92;
    public const int Loading_Text = 93;
    public const int Dialog_NoAds = 94;
    public const int Dialog_NotEnoughCoins = 95;
    public const int Dialog_NotReached = 96;
    public const int Dialog_Offline = 97;
    public const int Dialog_NameChanged = 98;
    public const int Dialog_NameKept = 99;
    public const int Dialog_NameEmpty = 100;
    public const int Dialog_Quit = 101;
    /// The house advertisements: the badge, the banner's messages, the card's title, the video's texts.
    public const int Ads_Badge = 146;
    public const int Ads_StoreMessage = 147;
    public const int Ads_AchievementMessage = 148;
    public const int Ads_RankMessage = 149;
    public const int Ads_OptionMessage = 150;
    public const int Ads_Title = 151;
    public const int Ads_RewardIn = 152;
    public const int Ads_Headline = 153;

    // The hub's rows after the achievement texts: options beyond the two languages, the window,
    // the keys, the credits' lists and the share panel.
    public const int Option_Volume = 154;
    public const int Option_TraditionalChinese = 155;
    public const int Option_Japanese = 156;
    public const int Option_ScreenShake = 157;
    public const int Option_Fullscreen = 158;
    public const int Option_WindowSize = 159;
    public const int Option_Scale = 160;
    public const int Option_ScaleSharp = 161;
    public const int Option_ScaleInteger = 162;
    public const int Option_ScaleSmooth = 163;
    public const int Option_On = 164;
    public const int Option_Off = 165;
    public const int Option_Keys = 166;
    public const int Option_KeyList = 167;
    public const int Thanks_Team = 168;
    public const int Thanks_Libraries = 169;
    public const int Thanks_LibraryList = 170;
    public const int Thanks_Fonts = 171;
    public const int Thanks_FontList = 172;
    public const int Share_Subject = 173;
    public const int Share_Done = 174;
    public const int Share_NotSaved = 175;
    // After the characters' names and descriptions: the name rule of the options and why a
    // name field left out what was typed or pasted.
    public const int Option_NameRule = 208;
    public const int Name_TooLong = 209;
    public const int Name_OneLine = 210;
    public const int Name_Character = 211;
    // The comfort options.
    public const int Option_ReducedMotion = 212;
    public const int Option_TextSize = 213;
    public const int Option_TextStandard = 214;
    public const int Option_TextLarge = 215;
    public const int Option_TextLargest = 216;
    // The controls page, the prompts that name a key or button, and the key names that are words.
    public const int Controls_Title = 217;
    public const int Controls_Left = 218;
    public const int Controls_Right = 219;
    public const int Controls_Pause = 220;
    public const int Controls_Confirm = 221;
    public const int Controls_Back = 222;
    public const int Controls_Screenshot = 223;
    public const int Controls_Fullscreen = 224;
    public const int Controls_Keys = 225;
    public const int Controls_Pad = 226;
    public const int Controls_Reset = 227;
    public const int Controls_WaitKey = 228;
    public const int Controls_WaitPad = 229;
    public const int Controls_Bound = 230;
    public const int Controls_Swapped = 231;
    public const int Controls_Taken = 232;
    public const int Controls_OnlyOne = 233;
    public const int Controls_Reserved = 234;
    public const int Controls_ResetDone = 235;
    public const int Controls_Hint = 236;
    public const int Pause_Hint = 237;
    public const int First_Hint = 238;
    public const int Key_Space = 239;
    public const int Option_ChangeKeys = 240;
}
