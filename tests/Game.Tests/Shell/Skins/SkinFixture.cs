using System.Text.Json;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.Persistence.Adapters;

namespace Tumbra.Game.Tests.Shell.Skins;

/// <summary>
/// The skin and theme services on the headless host, over the shipped resources or over the shipped resources with a
/// skin table of the test's own; a set clock and a captured log.
/// </summary>
public abstract class SkinFixture : IDisposable
{
    private readonly TempFolder? _resources;
    private TestHost _host;

    protected SkinFixture(string? skinTable = null)
    {
        FreshState.All();
        DateTimeUtils.Provider = Clock;
        if (skinTable != null)
        {
            _resources = new TempFolder("tumbra-skins");
            var shipped = DataFolders.ResolveResourcesPath();
            foreach (var entry in Directory.EnumerateFileSystemEntries(shipped))
            {
                var name = Path.GetFileName(entry);
                if (name == SkinGenerator.Resource + ".json")
                {
                    continue;
                }

                var link = Path.Combine(_resources.Path, name);
                if (Directory.Exists(entry))
                {
                    Directory.CreateSymbolicLink(link, entry);
                }
                else
                {
                    File.CreateSymbolicLink(link, entry);
                }
            }

            File.WriteAllText(Path.Combine(_resources.Path, SkinGenerator.Resource + ".json"), skinTable);
        }

        _host = new TestHost(dataFolder: Data.Path, resourcesPath: _resources?.Path);
        Db = new PersistencyService([new PlayerPrefsAdapter(false, string.Empty)]);
        ThemeManager.OnThemeChanged += CountThemeChange;
    }

    protected TempFolder Data { get; } = new("tumbra-skin-data");

    protected LogCapture Log { get; } = new();

    protected DebuggableDateTimeProvider Clock { get; } = new();

    protected PersistencyService Db { get; private set; }

    protected TestHost Host => _host;

    protected SkinManager Skins { get; private set; } = null!;

    protected ThemeManager Themes { get; private set; } = null!;

    /// <summary>Theme changes announced so far.</summary>
    protected int ThemeChanges { get; private set; }

    /// <summary>A skin table of rows given as (start, end, isFiller), every row a plain face wearing theme id % 6.</summary>
    protected static string Table(params (string Start, string End, bool Filler)[] rows) => JsonSerializer.Serialize(new
    {
        skinData = rows.Select((r, i) => new
        {
            id = i,
            sprite = new { face = new[] { "#FFD166", "#FF8A80" } },
            price = 100 * i,
            particleColor = "#FFFFFF",
            isSpecial = false,
            bgSprite = (string?)null,
            extraGo = (string?)null,
            themeId = i % 6,
            startDate = r.Start,
            endDate = r.End,
            isFiller = r.Filler,
        }),
    });

    /// <summary>Registers persistence, then the theme and skin services, as start-up does.</summary>
    protected void StartServices()
    {
        Skins = new SkinManager();
        Themes = new ThemeManager();
        ServiceLocator.Instance.LoadServices(
        [
            new KeyValuePair<Type, IService>(typeof(IPersistencyService), Db),
            new KeyValuePair<Type, IService>(typeof(ThemeManager), Themes),
            new KeyValuePair<Type, IService>(typeof(SkinManager), Skins),
        ]);
    }

    /// <summary>The same services again over the same store, as the next start of the game.</summary>
    protected void Restart()
    {
        ServiceLocator.ResetForTests();
        Db.PersistData();
        _host.Dispose();
        _host = new TestHost(dataFolder: Data.Path, resourcesPath: _resources?.Path);
        Db = new PersistencyService([new PlayerPrefsAdapter(false, string.Empty)]);
        StartServices();
    }

    /// <summary>The device's local wall clock reads <paramref name="local"/> ("dd MMM yyyy HH:mm").</summary>
    protected void LocalTime(string local)
    {
        var at = DateTime.ParseExact(local, ThemeManager.DateFormat, System.Globalization.CultureInfo.InvariantCulture);
        Clock.Now = at;
        Clock.UtcNow = DateTime.SpecifyKind(at, DateTimeKind.Utc);
    }

    public virtual void Dispose()
    {
        ThemeManager.OnThemeChanged -= CountThemeChange;
        _host.Dispose();
        FreshState.All();
        Log.Dispose();
        Data.Dispose();
        _resources?.Dispose();
        GC.SuppressFinalize(this);
    }

    private void CountThemeChange() => ThemeChanges++;
}
