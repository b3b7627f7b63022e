namespace Sanam.Game;

/// <summary>
/// What a player reads about a card's state: each status shown on the board with its Thai name, a one-line meaning
/// and the badge that stands for it. A monster cast this turn has a badge and a line of its own, although the rules
/// hold it as a flag rather than a status.
/// </summary>
public static class StatusLines
{
    /// <summary>The badge number of "cast this turn, cannot attack yet": the one after the last status keyword.</summary>
    public static readonly int JustCast = Enum.GetValues<Status.StatusType>().Max(t => (int)t) + 1;

    /// <summary>The picture file of the just-cast badge, beside those of the keywords.</summary>
    public const string JustCastIcon = StatusIcons.Folder + "/JustCast";

    public const string JustCastLine = "เพิ่งลงสนาม: โจมตีได้ตั้งแต่เทิร์นถัดไปของเจ้าของ";

    /// <summary>The Thai name and one-line meaning of a status; <c>None</c> and the counter mark (never shown) have none.</summary>
    public static string? LineOf(Status.StatusType type, int magnitude) => type switch
    {
        Status.StatusType.Fast => "เร็ว: โจมตีได้ตั้งแต่เทิร์นที่ลงสนาม",
        Status.StatusType.Bewitch => "มนตร์เสน่ห์: นักสู้ที่ถูกการ์ดนี้โจมตีจะสับสน",
        Status.StatusType.Confuse => "สับสน: โจมตีไม่ได้จนกว่าสถานะจะหมด",
        Status.StatusType.Penetrate => "ทะลวง: ความเสียหายส่วนที่เกินตกแก่ผู้เล่นฝ่ายตรงข้าม",
        Status.StatusType.Depression => $"ข่มขวัญ {magnitude}: นักสู้ตรงข้ามมีพลังชีวิตลดลง {magnitude} (ไม่ต่ำกว่า 1)",
        Status.StatusType.ProtectPlayerLife => "ปกป้อง: รับความเสียหายแทนผู้เล่นฝ่ายเดียวกัน",
        Status.StatusType.Reduce => $"เกราะ {magnitude}: ความเสียหายจากการถูกโจมตีลดลง {magnitude}",
        Status.StatusType.Assasinate => "สังหาร: ความเสียหายที่ทำเท่ากับพลังชีวิตของนักสู้ที่ถูกโจมตี",
        Status.StatusType.StrikeBack => "สวนกลับ: เมื่อถูกโจมตี ทำความเสียหายคืนเท่าพลังโจมตีของตน",
        Status.StatusType.CannotBeTarget => "ล่องหน: ไม่ตกเป็นเป้าหมายของเอฟเฟกต์จากการ์ดอื่น",
        Status.StatusType.Poisonous => "พิษร้าย: นักสู้ที่ถูกการ์ดนี้โจมตีจะติดพิษ",
        Status.StatusType.Poisoned => "ติดพิษ: ถูกส่งลงสุสานเมื่อจบเทิร์นของเจ้าของ",
        _ => null,
    };

    /// <summary>
    /// The badges and lines of a card as the board shows it now, in the board's order: the just-cast state first, then
    /// the statuses as they were gained. Reads the card only.
    /// </summary>
    public static List<(int Badge, string Line)> Of(Card card)
    {
        var list = new List<(int, string)>();
        if (card.IsJustCastLook) list.Add((JustCast, JustCastLine));
        foreach (var s in card.statusList)
            if (LineOf(s.statusType, s.magnitue) is { } line) list.Add(((int)s.statusType, line));
        return list;
    }
}
