/*
 * Checks the reward-box rules without a scene: the points between boxes, the score from which
 * boxes give props, and the prop draw that is kept. The rules work on static state, so Dispose
 * clears the reward record and the drawn prop after each test.
 */
using QVSdk;

namespace Tenvale.Tests.Classic;

public sealed class RewardBoxRuleTests : IDisposable
{
    public void Dispose()
    {
        CardData.boxReward = null;
        RewardBox.BoxIndex = -1;
    }

    /// <summary>
    /// Difficulty 0 keeps 1500 up to and including 7000 points and drops to 1000 from 7001; the
    /// other difficulties tried use 1000 at any score listed.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1500)]
    [InlineData(0, 7000, 1500)]
    [InlineData(0, 7001, 1000)]
    [InlineData(1, 500, 1000)]
    [InlineData(4, 90000, 1000)]
    [InlineData(9, 100, 1000)]
    public void The_built_in_thresholds_by_difficulty(int difficulty, int score, int expected)
    {
        CardData.boxReward = null;
        Assert.Equal(expected, RewardBox.GetBoxScore(difficulty, score));
        // A missing record is filled in by the lookup itself.
        Assert.NotNull(CardData.boxReward);
    }

    [Fact]
    public void A_remote_threshold_of_zero_or_less_falls_back_to_the_built_in_value()
    {
        // A remote record that names one field leaves the others at 0.
        CardData.boxReward = new BoxDifficultyReward { easy_score = 800, standard_score = -5 };
        // Only the 800 is used as given; -5 and the unset zeros yield 1000 or 1500.
        Assert.Equal(800, RewardBox.GetBoxScore(1, 100));
        Assert.Equal(1000, RewardBox.GetBoxScore(2, 100));
        Assert.Equal(1500, RewardBox.GetBoxScore(0, 100));
        Assert.Equal(1000, RewardBox.GetBoxScore(0, 100_000));
    }

    [Theory]
    [InlineData(10_999, false)]
    [InlineData(11_000, true)]
    public void Boxes_give_props_from_eleven_thousand_points(int score, bool prop)
    {
        CardData.boxReward = null;
        Assert.Equal(prop, RewardBox.GivesProp(score));
    }

    [Fact]
    public void A_drawn_prop_is_kept_until_a_reward_is_collected()
    {
        int first = RewardBox.DrawAndKeep();
        Assert.InRange(first, 0, 1);
        for (int i = 0; i < 20; i++)
            Assert.Equal(first, RewardBox.DrawAndKeep());
    }
}
