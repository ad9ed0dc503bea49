using WoodenFish.Engine;

namespace WoodenFish.Game.TopPanul;

/// <summary>The two leaderboards: merit (XF) and spirit stones (LS).</summary>
public sealed class TapTopManager : GameBehaviour
{
    public void SubmitScoreXF(long score)
    {
    }

    public void SubmitScoreLS(long score)
    {
    }

    public void LoadCurrentPlayerScoreXF(Text tapRank, Text tapScore)
    {
    }

    public void LoadCurrentPlayerScoreLS(Text tapRank, Text tapScore)
    {
    }

    public void OpenLeaderboardXF(bool friendsOnly)
    {
    }

    public void OpenLeaderboardLS(bool friendsOnly)
    {
    }
}
