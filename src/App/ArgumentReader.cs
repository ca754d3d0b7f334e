/*
 * Walks the argument array once with a single cursor, which Next and Value advance and Peek leaves
 * in place. Check HasMore before Peek or Next, as both index the array directly; Value does its
 * own check and throws UsageException.
 */
using System.Globalization;

namespace App;

/// <summary>Reads "--name value" options in order, with clear messages for missing or malformed values.</summary>
public sealed class ArgumentReader(string[] args)
{
    private int _index;

    public bool HasMore => _index < args.Length;
    public string Peek() => args[_index];
    public string Next() => args[_index++];

    public string Value(string option) =>
        _index < args.Length ? args[_index++] : throw new UsageException($"{option} needs a value");

    public int Int(string option, int min = int.MinValue)
    {
        var text = Value(option);
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= min
            ? v : throw new UsageException($"{option} needs a whole number{(min > int.MinValue ? $" of at least {min}" : "")}, not \"{text}\"");
    }

    public double Number(string option, double minExclusive)
    {
        var text = Value(option);
        // The limit itself is refused, so a minimum of 1 rejects "1". The finite test also turns
        // away NaN and infinities, which parsing can accept.
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) && v > minExclusive
            ? v : throw new UsageException($"{option} needs a number above {minExclusive.ToString(CultureInfo.InvariantCulture)}, not \"{text}\"");
    }
}
