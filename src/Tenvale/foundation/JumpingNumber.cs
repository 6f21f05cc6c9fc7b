/*
 * Rolls a row of digit labels from one integer to another in timed steps. Setting the number or
 * calling Change fixes the target and a signed step size, writes the current digits plainly, and
 * starts a coroutine that advances the value and has each changed digit tweened. Shown and spare
 * labels trade places after each roll, so both lists must be supplied through InitNumber or filled
 * directly first.
 */
using System.Collections;
using System.Globalization;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// A number whose digits roll to a new value: one label per digit shown on the row and a spare per digit that rolls
/// in from below (a rising number) or above (a falling one) while the shown one rolls out.
/// </summary>
public class JumpingNumber : SingletonBehaviour<JumpingNumber>
{
    /// <summary>
    /// Index 0 is the ones digit; a value with more digits than labels loses its highest ones.
    /// </summary>
    public List<Label> numbers = [];
    public List<Label> unactiveNumbers = [];
    public float duration = 1.3f;
    public float rollingDuration = 0.07f;
    public float delay = 0.01f;
    public int speed;
    public Vector2 numberSize;
    public int curNumber;
    public int fromNumber;
    public int toNumber;
    public readonly List<Tween> tweener = [];
    public bool isJumping;
    public Action? OnComplete;
    public float different;

    private Coroutine? rolling;

    public int number
    {
        // Reads the target, which is ahead of the digits on show while a roll is running.
        get => toNumber;
        set
        {
            if (value != toNumber)
                Change(curNumber, value);
        }
    }

    public void InitNumber(List<Label>? numbers, List<Label>? unactiveNumbers)
    {
        if (numbers is null || numbers.Count == 0 || unactiveNumbers is null || unactiveNumbers.Count == 0)
        {
            EngineLog.LogError("[JumpingNumberTextComponent] 还未设置Text组件!");
            return;
        }
        // The lists are kept, not copied, and rolling swaps labels between them, so the caller's
        // lists change too.
        this.numbers = numbers;
        this.unactiveNumbers = unactiveNumbers;
        numberSize = numbers[0].transform.sizeDelta;
    }

    public void Change(int from, int to)
    {
        if (isJumping && from == fromNumber && to == toNumber)
            return;
        // A change that starts at the running target and goes the same way carries on from the
        // value on show: at 42 of 0 to 100, Change(100, 150) rolls from 42 to 150.
        bool continuing = isJumping && from == toNumber && Math.Sign(to - from) == Math.Sign(toNumber - fromNumber);
        if (!continuing)
        {
            curNumber = from;
            fromNumber = from;
        }
        different = to - from;
        toNumber = to;
        // With the default timings there are about 18.6 steps, so 0 to 100 moves by 6; a fall of
        // 10 rounds up to 0 and becomes -1 below.
        speed = (int)Math.Ceiling((to - from) / (duration / rollingDuration));
        if (speed == 0)
            speed = to >= from ? 1 : -1;
        EngineLog.Log(different.ToString(CultureInfo.InvariantCulture) + "  _different  " + speed.ToString(CultureInfo.InvariantCulture));
        ShowNumber(curNumber, animated: false);
        // Two coroutines would both advance curNumber.
        if (rolling is not null)
            StopCoroutine(rolling);
        isJumping = true;
        rolling = StartCoroutine(Roll());
    }

    public void TestChange() => Change(1, EngineRandom.Range(1, 100000));

    private IEnumerator Roll()
    {
        while (true)
        {
            int next = curNumber + speed;
            // Clamped so that the last, shorter step lands on the target: 96 + 6 gives 100.
            curNumber = speed > 0 ? Math.Min(next, toNumber) : Math.Max(next, toNumber);
            ShowNumber(curNumber, animated: true);
            if (curNumber == toNumber)
            {
                // Cleared before the callback, so a handler can start another change.
                isJumping = false;
                rolling = null;
                OnComplete?.Invoke();
                yield break;
            }
            yield return new WaitForSeconds(rollingDuration);
        }
    }

    /// <summary>Digit <paramref name="position"/> of <paramref name="value"/>, least significant first; "0" past its length.</summary>
    public static char DigitAt(int value, int position)
    {
        // The sign is dropped: -305 gives '5' at position 0 and '0' at position 3.
        var text = Math.Abs(value).ToString(CultureInfo.InvariantCulture);
        return position < text.Length ? text[text.Length - 1 - position] : '0';
    }

    private void ShowNumber(int value, bool animated)
    {
        if (!animated)
        {
            for (int i = 0; i < numbers.Count; i++)
                numbers[i].text = DigitAt(value, i).ToString();
            return;
        }
        // Running tweens are finished first because the positions read below are taken as resting
        // places.
        foreach (var t in tweener)
            t.Complete();
        tweener.Clear();
        float step = speed > 0 ? numberSize.y : -numberSize.y;
        for (int i = 0; i < numbers.Count && i < unactiveNumbers.Count; i++)
        {
            var shown = numbers[i];
            var spare = unactiveNumbers[i];
            var digit = DigitAt(value, i).ToString();
            var row = shown.transform.anchoredPosition;
            spare.text = digit;
            spare.transform.anchoredPosition = new Vector2(row.x, row.y - step);
            if (shown.text == digit)
                continue;
            // Higher digits start later but get less time, so they all land together.
            float wait = delay * i;
            float time = Math.Max(rollingDuration - wait, 0.001f);
            tweener.Add(shown.transform.AnchorYTo(row.y + step, time).Delay(wait));
            tweener.Add(spare.transform.AnchorYTo(row.y, time).Delay(wait));
            numbers[i] = spare;
            unactiveNumbers[i] = shown;
        }
    }
}
