using System.Collections;
using System.Globalization;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// The start-up loading screen: a scripted count from 10 % to 100 % on its first frames, then it hides itself.
/// The controller starts the first game once it has gone.
/// </summary>
public class UILoading : MonoBehaviour
{
    /// <summary>The steps shown one per frame before the count.</summary>
    public static readonly int[] ScriptSteps = [10, 15, 20, 30, 35, 40, 55, 75];

    /// <summary>How long 100 % stays on screen.</summary>
    public const float HoldSeconds = 0.3f;

    public Label? textLoading;

    /// <summary>The bar whose filled share shows the progress, 0 to 1.</summary>
    public Image? image;

    private static readonly WaitForEndOfFrame EndOfFrame = new();

    public bool IsShow() => gameObject.activeSelf;

    protected override void Start() => StartCoroutine(Progress());

    private IEnumerator Progress()
    {
        gameObject.SetActive(true);
        for (int i = 0; i < ScriptSteps.Length; i++)
        {
            if (i > 0)
                yield return null;
            SetProgress(ScriptSteps[i]);
        }
        yield return null;
        SetProgress(78);
        int n = 81;
        SetProgress(n);
        while (n < 100)
        {
            // A frame is drawn after its end-of-frame routines here, so each rise waits for the end of the frame
            // after the one that drew the last number: every number from 81 on is on screen for one frame.
            yield return null;
            yield return EndOfFrame;
            n++;
            SetProgress(n);
        }
        yield return new WaitForSeconds(HoldSeconds);
        gameObject.SetActive(false);
    }

    private void SetProgress(int percent)
    {
        if (textLoading != null)
            textLoading.text = percent.ToString(CultureInfo.InvariantCulture) + "%";
        if (image != null)
            image.fillAmount = percent / 100f;
    }
}
