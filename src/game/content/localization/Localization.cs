using System.Globalization;
using Platform;

namespace Brackwen.Localization;

/// <summary>
/// The player's text language. One instance per engine (<see cref="Current"/>); setting
/// <see cref="localCultureInfo"/> to another culture drops the loaded text tables, so every label
/// shows the new language the next time it refreshes.
/// </summary>
public sealed class Localization
{
    internal const string LogSource = "Localization";

    /// <summary>What one engine knows of its texts: its localization and where its tables come from.</summary>
    internal sealed class EngineTexts
    {
        public Localization? current;
        public Func<string, LanguageData?>? loader;
    }

    readonly object cultureInfoLock = new();
    CultureInfo cultureInfo;
    readonly List<EventHandler> cultureInfoChanged = new();
    readonly LocalizeProvider localizeProvider;

    /// <summary>The localization of the running engine, made on first use.</summary>
    public static Localization Current
    {
        get
        {
            var texts = Engine.Current.State<EngineTexts>();
            lock (texts) return texts.current ??= new Localization();
        }
    }

    public Localization() : this(null) { }

    public Localization(CultureInfo? cultureInfo)
    {
        this.cultureInfo = cultureInfo ?? Locale.DefaultCultureInfo;
        localizeProvider = new LocalizeProvider(this);
    }

    /// <summary>The text culture. Setting the one already in use (or none) changes nothing.</summary>
    public CultureInfo localCultureInfo
    {
        get => cultureInfo;
        set
        {
            if (value is null || value.Equals(cultureInfo)) return;
            localizeProvider.ClearData();
            cultureInfo = value;
            OnCultureInfoChanged();
        }
    }

    public LocalizeProvider Provider => localizeProvider;

    public event EventHandler CultureInfoChanged
    {
        add { lock (cultureInfoLock) cultureInfoChanged.Add(value); }
        remove { lock (cultureInfoLock) cultureInfoChanged.Remove(value); }
    }

    public string Get(string category, string key) => localizeProvider.Get(category, key);

    /// <summary>Announces the culture: logs it and tells every <see cref="CultureInfoChanged"/> handler.</summary>
    public void OnCultureInfoChanged()
    {
        try
        {
            Log.Info("language: " + cultureInfo.Name, LogSource);
            EventHandler[] handlers;
            lock (cultureInfoLock) handlers = cultureInfoChanged.ToArray();
            foreach (var handler in handlers) handler(this, EventArgs.Empty);
        }
        catch
        {
            // A failing listener must not stop the language switch; the rest of the list is skipped.
        }
    }
}
