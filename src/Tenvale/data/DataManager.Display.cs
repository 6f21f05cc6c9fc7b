using System.Globalization;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>The score display helpers: a bar filling and a number counting, on the engine's tweens.</summary>
public partial class DataManager
{
    /// <summary>Fills <paramref name="img"/> from <paramref name="startNum"/> to <paramref name="endNum"/> over <paramref name="time"/> seconds.</summary>
    public Tween SetBar(float startNum, float endNum, float time, Image img)
    {
        ArgumentNullException.ThrowIfNull(img);
        return Tweens.Float(startNum, endNum, time, v => img.fillAmount = v).For(img);
    }

    /// <summary>
    /// Counts <paramref name="text"/> from <paramref name="startNum"/> to <paramref name="endNum"/> in whole numbers;
    /// at the end it shows the saved classic score when <paramref name="freshTureScore"/> is set, else the end value.
    /// </summary>
    // As "F0" formats it: rounded half away from zero; whole numbers are written as digits, without a string.
    private static void ShowWhole(Label label, float v)
    {
        double r = Math.Round((double)v, MidpointRounding.AwayFromZero);
        if (r is >= 0 and < NumberText.Cached)
            label.SetNumber((int)r);
        else
            label.text = v.ToString("F0", CultureInfo.InvariantCulture);
    }

    public Tween NumberChange(float startNum, float endNum, float time, Label text, bool freshTureScore)
    {
        ArgumentNullException.ThrowIfNull(text);
        // One count per label, replayed: the score counts up at every scored drop.
        if (!rolls.TryGetValue(text, out var roll))
            rolls[text] = roll = new NumberRoll(this, text);
        roll.end = endNum;
        roll.fresh = freshTureScore;
        if (roll.tween is { } t && t.Duration == time)
            return t.Restart(startNum, endNum);
        return roll.tween = (ValueTween<float>)Tweens.Float(startNum, endNum, time, roll.Step).For(text).OnComplete(roll.Done);
    }

    private readonly Dictionary<Label, NumberRoll> rolls = [];

    private sealed class NumberRoll
    {
        private readonly DataManager owner;
        private readonly Label text;
        internal float end;
        internal bool fresh;
        internal ValueTween<float>? tween;
        internal readonly Action<float> Step;
        internal readonly Action Done;

        internal NumberRoll(DataManager owner, Label text)
        {
            this.owner = owner;
            this.text = text;
            Step = v => ShowWhole(this.text, v);
            Done = () =>
            {
                if (fresh)
                    this.text.SetNumber(this.owner.SingleBlockData.Socre);
                else
                    ShowWhole(this.text, end);
            };
        }
    }
}
