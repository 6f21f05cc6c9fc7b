/*
 * Holds only values and no logic: the numbers and single strings are compile-time constants,
 * copied into whatever code uses them, so an assembly built against an old value keeps it until it
 * is rebuilt.
 */
namespace Tenvale;

/// <summary>Shared constants kept beside the dealer: animation times in seconds, limits and card names.</summary>
public static class MyConsts
{
    public const float MoveAnimTime = 0.25f;
    public const float AutoCompleteMoveAnimTime = 0.1f;
    public const float AutoCompleteMoveFillingAnimTime = 0.35f;
    public const float HintCardMoveAnimTime = 1.2f;
    public const float GameOverCardMoveAnim = 1.0f;
    public const float HintCardHightLightTime = 0.1f;
    public const float EasyLevelTime = 10.0f;
    public const float topBottomTweenTime = 0.7f;
    public const float tetrisOverStepTime = 0.1f;
    public const float tetrisOverAlphaTime = 0.5f;

    public const int MaxLevel = 1000000;
    public const int CardStyleCount = 6;

    public const string BlackNum = "BlackNum";
    public const string RedNum = "RedNum";
    public const string J = "J";
    public const string Q = "Q";
    public const string K = "K";
    public const string Suit = "Suit";
    /// <summary>
    /// Ends in a slash, so a relative name can be appended directly.
    /// </summary>
    public const string SpriteStylePath = "Sprite/style/";
    /// <summary>
    /// A composite format for string.Format, which throws if given fewer than three arguments; for
    /// example "A", "B" and 2 give "Card-A-B-s2", the "s" being literal text.
    /// </summary>
    public const string CardSpriteFormat = "Card-{0}-{1}-s{2}";

    /// <summary>Read by nothing.</summary>
    public static readonly string[] SpriteStyleFolders = ["Sprite/style01/", "Sprite/style02/", "Sprite/style03/", "Sprite/style04/", "Sprite/style05/"];

    /// <summary>Read by nothing.</summary>
    public static readonly string[] Suits = ["Clubs", "Diamonds", "Hearts", "Spades"];
}
