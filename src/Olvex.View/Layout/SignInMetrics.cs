/*
 * Works out one fixed set of sign-in heights from the theme and sums them into card and stack
 * heights. SignInArrangement tries the roomy set's StackHeight against the room above the toast
 * and takes the tight set when it does not fit, then each row reads its own height from the chosen
 * set.
 */
namespace Olvex.View.Layout;

/// <summary>
/// Heights on the sign-in screen in reference units: the roomy set for tall canvases and the
/// compact set that fits the wordmark and card above the toast on a 1080-high canvas.
/// </summary>
public sealed class SignInMetrics
{
    private SignInMetrics(Theme theme, bool compact)
    {
        Compact = compact;
        // A theme title size of 100 gives a 120 font on a 162 line when compact, and 150 on 202.5
        // when roomy.
        TitleSize = theme.TitleSize * (compact ? 1.2f : 1.5f);
        TitleLine = TitleSize * 1.35f;
        TaglineLine = theme.BodySize * 1.4f;
        WordmarkGap = compact ? theme.Space2 : theme.Space8;
        TopPad = compact ? theme.Space4 : theme.Space6;
        CaptionLine = compact ? 40 : 44;
        CaptionGap = compact ? theme.Space1 : 12;
        FieldHeight = compact ? theme.TouchTarget : theme.FieldHeight;
        FieldGap = compact ? 20 : theme.Space4;
        RememberHeight = compact ? 72 : 96;
        RowGap = compact ? theme.Space2 : theme.Space4;
        ButtonHeight = theme.TouchTarget;
        ForgotGap = compact ? theme.Space1 : theme.Space3;
        ForgotHeight = compact ? 64 : 96;
        BottomPad = compact ? theme.Space2 : theme.Space4;
    }

    public static SignInMetrics Roomy(Theme theme) => new(theme, compact: false);
    public static SignInMetrics Tight(Theme theme) => new(theme, compact: true);

    public bool Compact { get; }
    public float TitleSize { get; }
    public float TitleLine { get; }
    public float TaglineLine { get; }
    public float WordmarkGap { get; }
    public float TopPad { get; }
    public float CaptionLine { get; }
    public float CaptionGap { get; }
    public float FieldHeight { get; }
    public float FieldGap { get; }
    public float RememberHeight { get; }
    public float RowGap { get; }
    public float ButtonHeight { get; }
    public float ForgotGap { get; }
    public float ForgotHeight { get; }
    public float BottomPad { get; }

    public float WordmarkHeight => TitleLine + TaglineLine;

    /// <summary>
    /// Must match the card's rows in SignInScreenLayout; a row left out here makes the fit test and
    /// the scrolled height too small. The doubled group is the e-mail and password blocks. The
    /// compact literals alone give 2 × (40 + 20) + 72 + 64 = 256, and the theme's sizes come on
    /// top.
    /// </summary>
    public float CardHeight => TopPad + 2 * (CaptionLine + CaptionGap + FieldHeight + FieldGap)
        + RememberHeight + RowGap + ButtonHeight + ForgotGap + ForgotHeight + BottomPad;

    public float StackHeight => WordmarkHeight + WordmarkGap + CardHeight;
}
