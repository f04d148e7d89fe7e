using System.Numerics;
using Engine;

namespace Game;

/// <summary>The race's own part of the in-race canvas: the position label and the leader board.</summary>
public static class RaceHud
{
    public const float RowWidth = 290f, RowHeight = 50f, RowGap = 58f, RowStartX = -760f;
    /// <summary>The board's top below the window's top edge: under the home button, the rank and the star.</summary>
    public const float BoardTop = 224f, StarSize = 84f;

    public static readonly string[] Names =
    {
        "Maverick", "Luna", "Turbo Tom", "Skye", "Rocket", "Pixel", "Nova", "Dash", "Comet", "Blaze",
        "Zippy", "Marlo", "Kiki", "Drift King", "Sunny", "Bolt",
    };

    private static Sprite? _row, _green, _cup;
    public static Sprite RowSprite => _row ??= Sprite.RoundedRect(18f);
    public static Sprite GreenBg => _green ??= Sprite.FromTexture(
        UiSprites.FromDistance(200, 34, "green row", (x, y) => RoundBox(new Vector2(x - 100f, y - 17f), new Vector2(99f, 16f), 9f),
            Color.Hex("#7BC950"), Color.Hex("#4E9A2A"), 3f), "green row");
    public static Sprite Cup => _cup ??= Sprite.FromTexture(UiSprites.Star, "victory star");

    private static float RoundBox(Vector2 p, Vector2 half, float r)
    {
        var q = new Vector2(MathF.Abs(p.X), MathF.Abs(p.Y)) - half + new Vector2(r, r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    public static UiManager Build(GameCanvasControl canvasControl)
    {
        var canvas = canvasControl.GetComponent<Canvas>()!;
        var ui = UiBuilder.For(canvas);
        // its own box clear of the banner strip, last on the canvas: the board shows over the result's dimming
        var area = ScreenLayout.SafeArea(ui);
        var root = ui.Group("RaceHud", area);
        var mgr = root.gameObject.AddComponent<UiManager>();

        // beside the home button, clear of the progress bar top-centre
        mgr.playerPos = ui.Title("PlayerPos", root, UiBuilder.TopLeft, new Vector2(124, -14), new Vector2(180, 100), "", 76, Color.Hex("#FFD23F"));
        mgr.fillBar = canvasControl.gameplayPanelControl?.progressFillBar;

        // down the left side, clear of the result banner and the next button in the middle
        var board = ui.Object("LeaderBoard", root, UiBuilder.TopLeft, new Vector2(24, -BoardTop), new Vector2(RowWidth, RowGap * 5 + RowHeight));
        var rows = new Image[UiManager.Rows];
        for (int i = 0; i < rows.Length; i++)
        {
            var row = ui.Image($"Leader {i + 1}", board, UiBuilder.TopLeft, new Vector2(RowStartX - 90f * i, -i * RowGap), new Vector2(RowWidth, RowHeight), RowSprite, Color.white, false);
            row.color = Color.white;
            row.shadowColor = UiColors.Shadow;
            row.shadowOffset = new Vector2(0f, -5f);
            row.shadowSoftness = 10f;
            ui.Text("Rank", row.rectTransform, UiBuilder.MiddleLeft, new Vector2(12, 0), new Vector2(70, RowHeight), RaceManager.RankLabels[i], 30, UiColors.Accent, TextAnchor.MiddleLeft, true);
            ui.Text("Name", row.rectTransform, UiBuilder.MiddleLeft, new Vector2(88, 0), new Vector2(RowWidth - 100, RowHeight), "", 30, UiColors.DeepBlue, TextAnchor.MiddleLeft, true);
            rows[i] = row;
        }
        mgr.leaders = rows;
        mgr.GreenBg = GreenBg;
        mgr.NameList = new List<string>(Names);

        // the star crowns the board from above its top corner, clear of the first row and the rank
        var cup = ui.Image("VictoryImage", board, UiBuilder.TopRight, new Vector2(0, StarSize + 8f), new Vector2(StarSize, StarSize), Cup, Color.Hex("#FFD23F"));
        mgr.victoryImage = cup.gameObject;
        cup.gameObject.SetActive(false);
        return mgr;
    }
}
