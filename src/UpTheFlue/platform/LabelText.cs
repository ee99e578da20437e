/*
 * Passes each part straight to one label and returns itself, so calls chain and end with Done.
 */
namespace UpTheFlue.Platform;

/// <summary>A label's text being put together from parts; <see cref="Done"/> shows it.</summary>
public readonly struct LabelText
{
    private readonly Label label;

    internal LabelText(Label label) => this.label = label;

    public LabelText Add(ReadOnlySpan<char> part)
    {
        label.Append(part);
        return this;
    }

    public LabelText Add(long number)
    {
        // long.MinValue, a sign and 19 digits, fills exactly 20 characters, so the formatting
        // always fits.
        Span<char> digits = stackalloc char[20];
        number.TryFormat(digits, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        label.Append(digits[..n]);
        return this;
    }

    public void Done() => label.FinishComposing();
}
