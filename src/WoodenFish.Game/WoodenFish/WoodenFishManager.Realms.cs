using System.Collections;
using System.Globalization;
using WoodenFish.Engine;
using WoodenFish.Game.Saves;

namespace WoodenFish.Game.WoodenFish;

public sealed partial class WoodenFishManager
{
    /// <summary>How long the breakthrough light stays up, the length of its sound.</summary>
    public const float LightSeconds = 2.328f;

    // Log lines only (never drawn), so the party popper is escaped: the game's font has no emoji.
    public const string BreakthroughLog = "\U0001F389 突破成功！→ ";
    public const string RecomputeLog = "\U0001F389 判断当前阶段";

    /// <summary>
    /// The major realm of a minor realm index. Also moves the progress range, the breakthrough
    /// chance, the next-target line and the figure to that realm, every time it is called.
    /// </summary>
    public string GetMajorRealmName(int index)
    {
        switch (FigureOf(index))
        {
            case 0:
                return MajorRealm("凡人境界", 0, 2000, 0.9f, 0);
            case 1:
                return MajorRealm("内修境界", 2000, 30000, 0.8f, 1);
            case 2:
                return MajorRealm("渡劫境界", 30000, 130000, 0.7f, 2);
            case 3:
                return MajorRealm("仙人境界", 130000, 650000, 0.6f, 3);
            case 4:
                SetProgressRange(130000, 650000);
                if (nextStageText is not null)
                {
                    nextStageText.Content = "您己是巅峰神级！";
                }

                isMaxLevel = true;
                Prefs.Set(SaveKeys.MaxLevel, true);
                Prefs.Save();
                ShowFigure(4);
                return "顶级境界";
            default:
                return "未知境界";
        }
    }

    /// <summary>The characters of <paramref name="str"/>, one per line.</summary>
    public string ToVertical(string str)
    {
        if (str.Length < 2)
        {
            return str;
        }

        var sb = new System.Text.StringBuilder((str.Length * 2) - 1);
        for (var i = 0; i < str.Length; i++)
        {
            if (i > 0)
            {
                sb.Append('\n');
            }

            sb.Append(str[i]);
        }

        return sb.ToString();
    }

    /// <summary>Steps the realm up once for every threshold the merit has reached.</summary>
    public void CheckBreakthrough()
    {
        var i = Math.Max(currentGlobalIndex, 0);
        while (i < cultivationStage.Length && xiuXianScore >= cultivationStage[i])
        {
            currentGlobalIndex = i + 1;
            Prefs.Set(SaveKeys.RealmIndex, i + 1);
            var major = ShowRealm();
            Log.Diagnostic(BreakthroughLog + major);
            StartCoroutine(ShowLight());
            i++;
        }
    }

    /// <summary>Recomputes the realm from the merit (down as well as up), after merit was lost.</summary>
    public void IfCurrentXiuXian()
    {
        if (cultivationStage.Length == 0)
        {
            return;
        }

        for (var i = 0; i < cultivationStage.Length; i++)
        {
            if (xiuXianScore < cultivationStage[i])
            {
                currentGlobalIndex = i;
                Prefs.Set(SaveKeys.RealmIndex, i);
                ShowRealm();
                Log.Diagnostic(RecomputeLog);
                return;
            }
        }
    }

    /// <summary>The breakthrough light: shown, then hidden again when its time is up.</summary>
    public IEnumerator ShowLight()
    {
        var light = Light;
        light?.SetActive(true);
        yield return new WaitForSeconds(LightSeconds);
        light?.SetActive(false);
    }

    /// <summary>The realm the merit belongs to: the number of thresholds it has reached.</summary>
    public int RealmIndexFor(int score)
    {
        var i = 0;
        while (i < cultivationStage.Length && score >= cultivationStage[i])
        {
            i++;
        }

        return Math.Min(i, minorRealms.Length - 1);
    }

    /// <summary>The breakthrough light, the figure's first child.</summary>
    private SceneObject? Light =>
        changeRole is not null && changeRole.GameObject.ChildCount > 0 ? changeRole.GameObject.GetChild(0) : null;

    /// <summary>Writes the realm names top to bottom; returns the major realm's name.</summary>
    private string ShowRealm()
    {
        var major = GetMajorRealmName(currentGlobalIndex);
        if (realmsShowText is not null)
        {
            var minor = currentGlobalIndex >= 0 && currentGlobalIndex < minorRealms.Length ? minorRealms[currentGlobalIndex] : string.Empty;
            realmsShowText.Content = ToVertical(major) + "\n\n" + ToVertical(minor);
        }

        return major;
    }

    private string MajorRealm(string name, int min, int max, float chance, int figure)
    {
        SetProgressRange(min, max);
        duJieRandom = chance;
        if (nextStageText is not null)
        {
            nextStageText.Content = "下一目标：" + max.ToString(CultureInfo.InvariantCulture)
                + "\n概率" + (duJieRandom * 100).ToString("G7", CultureInfo.InvariantCulture) + "%突破境界";
        }

        ShowFigure(figure);
        return name;
    }

    private void SetProgressRange(float min, float max)
    {
        if (progressSlider is null)
        {
            return;
        }

        progressSlider.MinValue = min;
        progressSlider.MaxValue = max;

        // The value was clamped to the old range (a declined tribulation's 1600 held at the 2000
        // of the range above): set again, it is drawn for the new one at once.
        progressSlider.Value = xiuXianScore;
    }

    private void ShowFigure(int k)
    {
        if (changeRole is not null && k >= 0 && k < roleSpites.Length)
        {
            changeRole.Sprite = roleSpites[k];
        }
    }
}
