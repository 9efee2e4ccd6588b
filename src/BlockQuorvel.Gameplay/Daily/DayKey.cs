using System.Globalization;

namespace BlockQuorvel.Gameplay;

/// <summary>Calendar dates as the integers year × 10000 + month × 100 + day, which order like the dates.</summary>
internal static class DayKey
{
    public static int Of(DateTime date) => (date.Year * 10000) + (date.Month * 100) + date.Day;

    public static int Today(IClock clock) => Of(clock.LocalNow.Date);

    /// <summary>Yesterday by the calendar, so month and year boundaries come out right.</summary>
    public static int Yesterday(IClock clock)
    {
        var today = clock.LocalNow.Date;
        return today == DateTime.MinValue.Date ? 0 : Of(today.AddDays(-1));
    }

    /// <summary>A day key stored as decimal text; absent, damaged or negative reads as 0.</summary>
    public static int Read(IKeyValueStore store, string key) =>
        int.TryParse(store.GetString(key, null), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? Math.Max(0, value) : 0;

    public static void Write(IKeyValueStore store, string key, int dayKey) =>
        store.SetString(key, dayKey.ToString(CultureInfo.InvariantCulture));
}
