using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>Counts the points of the current game, shows the score and the best score, and keeps the best score.</summary>
public sealed class ScoreManager : Component
{
    public int score;
    public int bestScore;
    public Text? gameScoreText;
    public Text? gameScoreTextGameOver;
    public Text? gameScoreTextGameOverFinish;
    public Text? menuBestScoreText;
    public Text? menuBestScoreTextFinish;
    /// <summary>The best score on the Failed card, beside the game's score.</summary>
    public Text? bestScoreTextFailed;
    /// <summary>Shown on the Failed card when the game just beat the best score.</summary>
    public GameObject? newBestCue;
    /// <summary>The game that just ended beat the best score.</summary>
    public bool beatBest { get; private set; }
    public const string bestScoreKey = "bestScoreKey";

    /// <summary>Points of a merge by the rank it creates; <see cref="FruitType.Doispe"/> gives 65, not 66.</summary>
    static readonly int[] points = { 0, 1, 3, 6, 10, 15, 21, 28, 36, 45, 55, 65, 0 };

    /// <summary>
    /// The range check keeps the cast within the table; a rank outside Doi to Doispe earns 0.
    /// </summary>
    public static int PointsFor(FruitType newRank) =>
        newRank >= FruitType.Doi && newRank <= FruitType.Doispe ? points[(int)newRank] : 0;

    /// <summary>The game events this component listens to, dropped when it is destroyed.</summary>
    readonly Subscriptions listens = new();

    protected override void Awake()
    {
        LoadData();
        listens.On(GameEvents.onMergeProcessed, MergeProcessedCallback);
        listens.On(GameEvents.onGameStateChanged, GameStateChangedCallback);
    }

    protected override void OnDestroy()
    {
        listens.Drop();
    }

    protected override void Start()
    {
        UpdateScoreText();
        UpdateBestScoreText();
    }

    void MergeProcessedCallback(FruitType fruitType, Vector2 position)
    {
        if (fruitType >= FruitType.Doi && fruitType <= FruitType.Doispe) score += points[(int)fruitType];
        UpdateScoreText();
    }

    void GameStateChangedCallback(GameState gameState)
    {
        if (gameState != GameState.Gameover)
        {
            if (gameState == GameState.Revive && newBestCue.Alive()) newBestCue!.SetActive(false);
            return;
        }
        beatBest = score > bestScore;
        if (beatBest)
        {
            bestScore = score;
            SaveData();
        }
        if (newBestCue.Alive()) newBestCue!.SetActive(beatBest);
        UpdateBestScoreText();
        if (LeaderBoard.Instance.Alive()) LeaderBoard.Instance!.ReportHighScore(score);
    }

    public void UpdateScoreText()
    {
        // Digits written into the labels, no string per merge.
        gameScoreText?.SetNumber(score);
        gameScoreTextGameOver?.SetNumber(score);
        gameScoreTextGameOverFinish?.SetNumber(score);
    }

    public void UpdateBestScoreText()
    {
        menuBestScoreText?.SetNumber(bestScore);
        menuBestScoreTextFinish?.SetNumber(bestScore);
        bestScoreTextFailed?.SetNumber(bestScore);
    }

    public void LoadData() => bestScore = Prefs.GetInt(bestScoreKey, 0);
    public void SaveData() => Prefs.SetInt(bestScoreKey, bestScore);
}
