namespace Guida;

/// <summary>
/// Reads one side of a subtitle time line: optional blanks, optional minus, then
/// hours:minutes[:seconds[.fraction]] optionally preceded by "days.", or a bare number of days;
/// optional blanks. Hours 0–23, minutes and seconds 0–59, a fraction of 1 to 7 digits.
/// This is the invariant-culture time-span grammar, written out so that it runs without
/// allocations and rejects out-of-range fields rather than normalising them.
/// </summary>
public static class TimeSpanGrammar
{
    const long TicksPerSecond = 10_000_000;
    const long MaxDays = 10_675_199; // the largest whole day count a time span holds

    public static bool TryParseSeconds(ReadOnlySpan<char> s, out double seconds)
    {
        seconds = 0;
        int i = 0, n = s.Length;
        while (i < n && char.IsWhiteSpace(s[i])) i++;
        while (n > i && char.IsWhiteSpace(s[n - 1])) n--;
        if (i >= n) return false;
        bool negative = false;
        if (s[i] == '-') { negative = true; i++; }

        if (!ReadNumber(s, ref i, n, 8, out long first)) return false;
        long days = 0, hours;
        if (i == n)
        {
            if (first > MaxDays) return false;
            seconds = (negative ? -first : first) * 86400.0;
            return true;
        }
        if (s[i] == '.')
        {
            days = first;
            if (days > MaxDays) return false;
            i++;
            if (!ReadNumber(s, ref i, n, 8, out hours)) return false;
        }
        else hours = first;
        if (i >= n || s[i] != ':') return false;
        i++;
        if (!ReadNumber(s, ref i, n, 8, out long minutes)) return false;
        long secs = 0, fractionTicks = 0;
        if (i < n)
        {
            if (s[i] != ':') return false;
            i++;
            if (!ReadNumber(s, ref i, n, 8, out secs)) return false;
            if (i < n)
            {
                if (s[i] != '.') return false;
                i++;
                int start = i;
                long f = 0;
                while (i < n && IsDigit(s[i])) { f = f * 10 + (s[i] - '0'); i++; }
                int digits = i - start;
                if (digits < 1 || digits > 7 || i != n) return false;
                for (int k = digits; k < 7; k++) f *= 10;
                fractionTicks = f;
            }
        }
        if (hours > 23 || minutes > 59 || secs > 59) return false;
        long ticks = ((days * 24 + hours) * 60 + minutes) * 60 * TicksPerSecond + secs * TicksPerSecond + fractionTicks;
        if (negative) ticks = -ticks;
        seconds = ticks / (double)TicksPerSecond;
        return true;
    }

    static bool IsDigit(char c) => c >= '0' && c <= '9';

    static bool ReadNumber(ReadOnlySpan<char> s, ref int i, int n, int maxDigits, out long value)
    {
        value = 0;
        int start = i;
        while (i < n && IsDigit(s[i]))
        {
            if (i - start >= maxDigits) return false;
            value = value * 10 + (s[i] - '0');
            i++;
        }
        return i > start;
    }
}
