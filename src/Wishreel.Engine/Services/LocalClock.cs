namespace Wishreel.Engine;

/// <summary>
/// The local date and time, for what is named or dated by the wall clock (file names, today's date).
/// The system clock, unless the world has another one as a service (tests fix the time with it).
/// </summary>
public sealed class LocalClock(Func<DateTime> now)
{
    readonly Func<DateTime> now = now ?? throw new ArgumentNullException(nameof(now));

    /// <summary>A clock that always reads <paramref name="time"/>.</summary>
    public static LocalClock Fixed(DateTime time) => new(() => time);

    /// <summary>The running world's local time.</summary>
    public static DateTime Now => World.Current?.GetService<LocalClock>()?.now() ?? DateTime.Now;
}
