using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The race's own screen: the player's position label, the progress bar towards the finish and, once
/// the player has crossed the line, the leader board sliding in with the player's row highlighted.
/// </summary>
public sealed class UiManager : Component
{
    public const float BoardDelay = 3.75f;
    public const int Rows = 6;

    public Text? playerPos;
    public Image? fillBar;
    public DistanceCounter? playerDistanceCounter;
    internal WorldText? playerRankText;
    internal Finish? finishLine;
    internal PathFollower? playerFollower;
    public Image[] leaders = Array.Empty<Image>();
    public Sprite? GreenBg;
    public SceneObject? victoryImage;
    public List<string> NameList = new();
    public bool finishOnce;

    /// <summary>The names shown in the rival rows of the last board (null for the player's row).</summary>
    public string?[] ShownNames { get; private set; } = Array.Empty<string?>();

    public override void Awake()
    {
        playerDistanceCounter = SceneObject.FindWithTag("Player")?.GetComponent<DistanceCounter>();
        finishLine = SceneObject.FindWithTag("Finish")?.GetComponent<Finish>();
        playerRankText = playerDistanceCounter?.text;
        playerFollower = playerDistanceCounter?.GetComponent<PathFollower>();
        finishOnce = false;
    }

    public override void Update()
    {
        ShowPlace();
        var f = playerFollower;
        if (fillBar != null) fillBar.fillAmount = Progress(f, finishLine, ref _finishSpot);
        if (f != null && f.isfinish && !finishOnce)
        {
            finishOnce = true;
            SetLeaderBoard();
        }
    }

    // The ranking writes the labels in its own update, which may run before or after this one; read
    // again once every update has run, so the HUD draws the place the car's label draws.
    public override void LateUpdate() => ShowPlace();

    private void ShowPlace()
    {
        if (playerPos != null && playerRankText != null) playerPos.text = playerRankText.text;
    }

    /// <summary>The share of the way to the finish line; 0 without a path or with the finish at its start.</summary>
    public static float Progress(PathFollower? f, Finish? finish)
    {
        var spot = default(FinishSpot);
        return Progress(f, finish, ref spot);
    }

    /// <summary>Where the finish line lies along a path, kept while neither of them changes.</summary>
    public struct FinishSpot
    {
        public VertexPath? path;
        public Vector3 position;
        public float distance;
    }

    private FinishSpot _finishSpot;

    /// <summary><see cref="Progress(PathFollower?, Finish?)"/>, searching the path again only when the path or the finish line moved.</summary>
    public static float Progress(PathFollower? f, Finish? finish, ref FinishSpot spot)
    {
        if (f == null || finish == null || f.pathCreator == null) return 0f;
        var path = f.pathCreator.path;
        var at = finish.transform.position;
        if (!ReferenceEquals(spot.path, path) || spot.position != at)
        {
            spot.path = path;
            spot.position = at;
            spot.distance = path.GetClosestDistanceAlongPath(at);
        }
        float d = spot.distance;
        if (!(d > 0f)) return 0f;
        return Mathx.Clamp01(f.distanceTravelled / d);
    }

    public void SetLeaderBoard()
    {
        int r = playerDistanceCounter != null ? playerDistanceCounter.rank : 0;
        int row = r >= 1 && r <= leaders.Length ? r - 1 : -1;
        if (row >= 0 && leaders[row] != null)
        {
            leaders[row].sprite = GreenBg;
            SetName(leaders[row], "Player");
            // the rank reads white on the green row
            if (leaders[row].transform.childCount > 0 && leaders[row].transform.GetChild(0).GetComponent<Text>() is { } rank)
                rank.color = Color.white;
        }
        victoryImage?.SetActive(r >= 1 && r < 4);
        var names = PickRandom(PaddedNames(NameList, Rows), Rows);
        var shown = new string?[leaders.Length];
        for (int i = 0; i < leaders.Length; i++)
        {
            if (i == row || leaders[i] == null) continue;
            shown[i] = names[i % names.Count];
            SetName(leaders[i], shown[i]!);
        }
        ShownNames = shown;
        for (int i = 0; i < leaders.Length; i++)
        {
            if (leaders[i] == null) continue;
            Tweens.AnchorPosX(leaders[i].rectTransform, 0f, RowDuration(i), this).SetDelay(BoardDelay).SetEase(Ease.OutBack);
        }
    }

    public static float RowDuration(int i) => 0.15f * (i + 0.5f);

    private static void SetName(Image row, string name)
    {
        var t = row.transform;
        if (t.childCount < 2) return;
        var label = t.GetChild(1).GetComponent<Text>();
        if (label != null) label.text = name;
    }

    /// <summary>The list itself when it holds enough names, else a copy topped up with made-up ones.</summary>
    public static List<string> PaddedNames(List<string> list, int count)
    {
        if (list.Count >= count) return list;
        var copy = new List<string>(list);
        for (int i = 1; copy.Count < count; i++)
        {
            string n = "Racer " + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!copy.Contains(n)) copy.Add(n);
        }
        return copy;
    }

    public static void Shuffle<T>(List<T> list)
    {
        for (int i = 0; i < list.Count - 1; i++)
        {
            int j = Rand.Range(i, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    public static List<T> PickRandom<T>(List<T> list, int count)
    {
        var copy = new List<T>(list);
        Shuffle(copy);
        return copy.GetRange(0, Math.Min(count, copy.Count));
    }
}
