/*
 * Builds the leaderboard and achievement panels as a tree of UI objects drawn over the game. Each
 * Show method takes its list from the platform, lets Frame close the previous screen and build a
 * card sized for the row count, then fills the returned rows area and footer text. The root of the
 * open screen is kept in a per-engine State, which Current reads and Close clears. Row positions
 * and the card's height come from the same constants, so the rows fit the card only while both use
 * them alike.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Corvane.Loomwire.Production.StandIns;

/// <summary>
/// The game services' own screens: a leaderboard and the achievements, drawn by the platform
/// over the game in its own dark look (a real platform shows its screens over the application
/// too). One screen at a time; it closes with its × or a tap beside the card. The screen shows
/// what the services hold at the moment it opens.
/// </summary>
public static class GameServicesScreens
{
    public const string ObjectName = "GameServicesScreen";

    /// <summary>Above everything the game draws.</summary>
    public const int SortingOrder = 5000;

    private static readonly Color Dim = new(0.02f, 0.03f, 0.06f, 0.62f);
    private static readonly Color Card = new(0.11f, 0.13f, 0.19f);
    private static readonly Color RowColor = new(0.16f, 0.19f, 0.27f);
    private static readonly Color OwnRow = new(0.20f, 0.30f, 0.52f);
    private static readonly Color Soft = new(0.66f, 0.72f, 0.84f);
    private static readonly Color Accent = new(0.35f, 0.80f, 0.55f);
    private static readonly Color Gold = new(1.00f, 0.78f, 0.24f);
    private static readonly Color Silver = new(0.78f, 0.82f, 0.88f);
    private static readonly Color Bronze = new(0.85f, 0.55f, 0.30f);
    /// <summary>
    /// Also the badge colour for ranks below third, not just for achievements still locked.
    /// </summary>
    private static readonly Color Locked = new(0.32f, 0.36f, 0.46f);

    private const float CardWidth = 900f;
    private const float RowHeight = 150f;
    private const float RowGap = 18f;
    private const float HeaderHeight = 250f;
    private const float FooterHeight = 110f;
    /// <summary>
    /// Longer lists are cut here, since the rows do not scroll. Eight rows already make a card of
    /// 250 + 8 × 168 + 110 = 1704 units.
    /// </summary>
    private const int MaxRows = 8;
    /// <summary>
    /// Strip kept free at the right of an achievement row: title, description and bar end where it
    /// begins, and the status text goes inside it.
    /// </summary>
    private const float StatusWidth = 210f;

    /// <summary>
    /// Fetched through PerEngine instead of sitting in a static field, so the open screen belongs
    /// to the running engine.
    /// </summary>
    private sealed class State
    {
        public GameObject? Open;
    }

    /// <summary>The screen showing now, or null.</summary>
    public static GameObject? Current => PerEngine.TryGet<State>()?.Open is { IsDestroyed: false } o ? o : null;

    public static bool IsOpen => Current != null;

    /// <summary>
    /// Does no harm when nothing is open, so both buttons and Frame call it without a check.
    /// </summary>
    public static void Close()
    {
        var open = Current;
        if (open != null) EngineObject.Destroy(open);
        // Dropped at once, so Current is null as soon as this returns, however the engine times
        // the destruction.
        PerEngine.Get<State>().Open = null;
    }

    /// <summary>
    /// Shows only the first configured board. With none configured the screen still opens, titled
    /// "No leaderboard", with the empty message and a count of 0 players.
    /// </summary>
    public static GameObject ShowLeaderboards(GameServicesPlatform platform)
    {
        var boards = SdkEnvironment.Current.Settings.GameServices.Leaderboards;
        var board = boards.Count > 0 ? boards[0] : null;
        var entries = board == null ? [] : platform.LoadScores(board.Id);
        var shown = Math.Min(entries.Count, MaxRows);
        // At least one row of height is asked for, because the empty message takes up a row of its
        // own.
        var body = Frame("Leaderboard", board?.Title ?? "No leaderboard", platform, Math.Max(shown, 1), out var rows, out var footer);
        if (shown == 0) Empty(rows, "No scores yet. Play to set one!");
        for (var i = 0; i < shown; i++)
        {
            var e = entries[i];
            var row = Row(rows, i, e.IsLocalUser ? OwnRow : RowColor);
            // Ranks start at 1 and are never shared, as LoadScores numbers its sorted list, so
            // each medal goes to one row at most, even when scores are equal.
            var medal = e.Rank switch { 1 => Gold, 2 => Silver, 3 => Bronze, _ => Locked };
            var badge = StandInUi.Box("Rank", row.Transform, medal, 46f);
            badge.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(92f, 92f));
            Fill(StandInUi.Label("Number", badge.Transform, e.Rank.ToString(CultureInfo.InvariantCulture), 46f, Card, TextAnchor.MiddleCenter));
            Place(StandInUi.Label("Name", row.Transform, e.IsLocalUser ? e.UserName + " (you)" : e.UserName, 44f, Color.White, TextAnchor.MiddleLeft), 140f, 300f, 14f, 60f);
            // The day is taken in UTC: a score made at 23:30 in a zone five hours behind shows the
            // following day.
            Place(StandInUi.Label("When", row.Transform, e.Time.UtcDateTime.ToString("d MMM yyyy", CultureInfo.InvariantCulture), 30f, Soft, TextAnchor.MiddleLeft, bold: false), 140f, 300f, 84f, 10f);
            Place(StandInUi.Label("Score", row.Transform, e.Score.ToString("N0", CultureInfo.InvariantCulture), 52f, Gold, TextAnchor.MiddleRight), 420f, 30f, 0f, 0f);
        }
        // Counts all entries, including those past the eighth that get no row.
        footer.Value = entries.Count == 1 ? "1 player on this device" : $"{entries.Count.ToString(CultureInfo.InvariantCulture)} players on this device";
        return body;
    }

    /// <summary>
    /// Rows keep the order of the configured achievements; unlocked ones are not moved to the
    /// front.
    /// </summary>
    public static GameObject ShowAchievements(GameServicesPlatform platform)
    {
        var list = platform.LoadAchievements();
        var shown = Math.Min(list.Count, MaxRows);
        var body = Frame("Achievements", "Achievements", platform, Math.Max(shown, 1), out var rows, out var footer);
        if (shown == 0) Empty(rows, "This game has no achievements.");
        // Counted over the whole list and not just the rows shown, so the footer stays right with
        // more than eight achievements.
        var unlocked = 0;
        foreach (var a in list)
            if (a.IsUnlocked) unlocked++;
        for (var i = 0; i < shown; i++)
        {
            var a = list[i];
            var row = Row(rows, i, RowColor);
            // Replaces the positional name Row gave, so the object can be found by achievement id
            // whatever its place in the list.
            row.GameObject.Name = "Achievement " + a.Info.Id;
            var badge = StandInUi.Box("Badge", row.Transform, a.IsUnlocked ? Gold : Locked, 46f);
            badge.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(92f, 92f));
            Fill(StandInUi.Label("Mark", badge.Transform, a.IsUnlocked ? "★" : "?", 52f, a.IsUnlocked ? Card : Soft, TextAnchor.MiddleCenter));
            Place(StandInUi.Label("Title", row.Transform, a.Info.Title, 42f, a.IsUnlocked ? Color.White : Soft, TextAnchor.MiddleLeft), 140f, StatusWidth, 10f, 74f);
            Place(StandInUi.Label("Description", row.Transform, a.Info.Description, 30f, Soft, TextAnchor.MiddleLeft, bold: false), 140f, StatusWidth, 70f, 40f);

            // Runs along the bottom of the row from 18 to 36 units up, just under the description,
            // whose box ends 40 units up.
            var bar = StandInUi.Box("Progress", row.Transform, Card, 9f);
            bar.RectTransform.SetAnchors(new Vector2(0f, 0f), new Vector2(1f, 0f));
            bar.RectTransform.Pivot = new Vector2(0.5f, 0f);
            bar.RectTransform.OffsetMin = new Vector2(140f, 18f);
            bar.RectTransform.OffsetMax = new Vector2(-StatusWidth, 36f);
            var fill = StandInUi.Box("Fill", bar.Transform, a.IsUnlocked ? Gold : Accent, 9f);
            // Stays within 0..1 because the platform clamps progress to 0..100 both when it is
            // reported and when the store is read.
            var share = (float)(a.Progress / GameServicesPlatform.Complete);
            // The right anchor carries the progress: at 45 the fill covers 0.45 of the bar's
            // width, with no need to know that width.
            fill.RectTransform.SetAnchors(Vector2.Zero, new Vector2(share, 1f));
            fill.RectTransform.OffsetMin = Vector2.Zero;
            fill.RectTransform.OffsetMax = Vector2.Zero;
            // At zero progress the fill would have no width, so it is switched off instead of
            // drawn.
            fill.GameObject.SetActive(share > 0f);

            // The row is 900 − 72 = 828 wide, since the rows area is inset 36 on each side. The
            // status text thus starts at 638, 20 past the 618 where title and bar end.
            var statusLeft = CardWidth - 72f - StatusWidth + 20f;
            if (a.Unlocked is { } when)
            {
                Place(StandInUi.Label("Status", row.Transform, "Unlocked", 34f, Gold, TextAnchor.MiddleRight), statusLeft, 28f, 30f, 70f);
                Place(StandInUi.Label("When", row.Transform, when.UtcDateTime.ToString("d MMM yyyy", CultureInfo.InvariantCulture), 28f, Soft, TextAnchor.MiddleRight, bold: false), statusLeft, 28f, 78f, 28f);
            }
            else
            {
                // Rounded down, so 99.6 reads 99% and a locked achievement does not appear
                // complete too early.
                Place(StandInUi.Label("Status", row.Transform, Math.Floor(a.Progress).ToString(CultureInfo.InvariantCulture) + "%", 44f, Color.White, TextAnchor.MiddleRight), statusLeft, 28f, 0f, 0f);
            }
        }
        footer.Value = $"{unlocked.ToString(CultureInfo.InvariantCulture)} of {list.Count.ToString(CultureInfo.InvariantCulture)} unlocked";
        return body;
    }

    /// <summary>The dim, the card with its header and close button, and the place for the rows.</summary>
    private static GameObject Frame(string kind, string title, GameServicesPlatform platform, int rowCount, out RectTransform rows, out Text footer)
    {
        // Must come before the new root is stored below, or it would destroy the screen being
        // built.
        Close();
        var root = new GameObject(ObjectName);
        // Keeps the screen through a scene change, so it stays up until Close is called.
        root.DontDestroyOnLoad();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        canvas.MatchWidthOrHeight = 0.5f;
        PerEngine.Get<State>().Open = root;

        var dim = StandInUi.Box("Dim", root.Transform, Dim, 0f);
        dim.RectTransform.FillParent();
        // The whole dimmed area is a button, which is how a tap beside the card closes the screen.
        // It is created before the card so that the card lies over it.
        var dimButton = dim.GameObject.AddComponent<Button>();
        dimButton.TargetGraphic = dim;
        // Equal colours in each state and a press scale of 1 keep the full-screen layer from
        // flashing or shrinking when tapped.
        dimButton.NormalColor = dimButton.HighlightedColor = dimButton.PressedColor = Color.White;
        dimButton.PressedScale = 1f;
        dimButton.OnClick.AddListener(Close);

        // One row gives 250 + 168 + 110 = 528. The rows area is what remains between header and
        // footer, exactly 168 per row, with the last gap left above the footer.
        var height = HeaderHeight + rowCount * (RowHeight + RowGap) + FooterHeight;
        var card = StandInUi.Box("Card", root.Transform, Card, 44f);
        card.GameObject.Name = kind;
        card.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, 20f), new Vector2(CardWidth, height));
        card.OutlineColor = new Color(1f, 1f, 1f, 0.08f);
        card.OutlineWidth = 3f;

        var platformName = StandInUi.Label("Platform", card.Transform, "GAME SERVICES  •  " + kind.ToUpperInvariant(), 30f, Accent, TextAnchor.MiddleLeft);
        TopLeft(platformName.RectTransform, new Vector2(48f, -40f), new Vector2(500f, 44f));
        var heading = StandInUi.Label("Title", card.Transform, title, 64f, Color.White, TextAnchor.MiddleLeft);
        TopLeft(heading.RectTransform, new Vector2(48f, -86f), new Vector2(CardWidth - 200f, 84f));
        var who = StandInUi.Label("Player", card.Transform, platform.IsAuthenticated ? "Signed in as " + platform.UserName : "Not signed in", 32f, Soft, TextAnchor.MiddleLeft, bold: false);
        TopLeft(who.RectTransform, new Vector2(48f, -172f), new Vector2(CardWidth - 96f, 48f));

        var close = StandInUi.Box("Close", card.Transform, new Color(1f, 1f, 1f, 0.10f), 48f);
        close.RectTransform.Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-32f, -32f), new Vector2(96f, 96f));
        var closeButton = close.GameObject.AddComponent<Button>();
        closeButton.TargetGraphic = close;
        closeButton.OnClick.AddListener(Close);
        Fill(StandInUi.Label("X", close.Transform, "×", 64f, Color.White, TextAnchor.MiddleCenter));

        var area = new GameObject("Rows", card.Transform).AddComponent<RectTransform>();
        area.SetAnchors(Vector2.Zero, Vector2.One);
        area.OffsetMin = new Vector2(36f, FooterHeight);
        area.OffsetMax = new Vector2(-36f, -HeaderHeight);
        rows = area;

        // Left empty here; each Show method writes its own summary once it has its counts.
        footer = StandInUi.Label("Footer", card.Transform, "", 30f, Soft, TextAnchor.MiddleCenter, bold: false);
        footer.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 26f), new Vector2(CardWidth - 96f, 60f));
        // This is the card, not the root that Current returns. Destroying it alone would leave the
        // dim layer over the game, so a screen is taken down with Close.
        return card.GameObject;
    }

    /// <summary>
    /// Hangs the row from the top edge of the area at full width. Index 2 spans 336 to 486 units
    /// below the top: two steps of 168, then its own height of 150.
    /// </summary>
    private static Image Row(RectTransform rows, int index, Color color)
    {
        var row = StandInUi.Box("Row " + index.ToString(CultureInfo.InvariantCulture), rows.Transform, color, 28f);
        row.RectTransform.SetAnchors(new Vector2(0f, 1f), new Vector2(1f, 1f));
        row.RectTransform.OffsetMin = new Vector2(0f, -index * (RowHeight + RowGap) - RowHeight);
        row.RectTransform.OffsetMax = new Vector2(0f, -index * (RowHeight + RowGap));
        return row;
    }

    /// <summary>
    /// Uses the slot of row 0, so it is meant only for a list without entries; a real first row
    /// would lie in the same place.
    /// </summary>
    private static void Empty(RectTransform rows, string message)
    {
        var row = Row(rows, 0, RowColor);
        Fill(StandInUi.Label("Empty", row.Transform, message, 40f, Soft, TextAnchor.MiddleCenter, bold: false));
    }

    /// <summary>
    /// Measured from the parent's top left corner with y pointing up, so positions inside the card
    /// need a negative y.
    /// </summary>
    private static void TopLeft(RectTransform rt, Vector2 position, Vector2 size) =>
        rt.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), position, size);

    private static void Fill(Text text) => text.RectTransform.FillParent();

    /// <summary>Stretches across the row, <paramref name="left"/>/<paramref name="right"/> in from its sides and <paramref name="top"/>/<paramref name="bottom"/> from its edges.</summary>
    private static void Place(Text text, float left, float right, float top, float bottom)
    {
        var rt = text.RectTransform;
        rt.SetAnchors(Vector2.Zero, Vector2.One);
        // Offsets are relative to the stretched corners, so the right and top insets are negated
        // to point inwards. A top of 10 and a bottom of 74 in a row of 150 leave a text box 66
        // high.
        rt.OffsetMin = new Vector2(left, bottom);
        rt.OffsetMax = new Vector2(-right, -top);
    }
}
