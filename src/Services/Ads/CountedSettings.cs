using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Primitives;

namespace Curbside.Services.Ads;

/// <summary>
/// The simulators' view of the run's settings: reads go straight through; every value set through it, and every
/// reload of the settings underneath, bumps <see cref="version"/>, so what was read from them (the unit profiles)
/// can be kept until they change instead of being read again on every load.
/// </summary>
public sealed class CountedSettings : IConfiguration
{
    readonly IConfiguration inner;
    int changes;

    public CountedSettings(IConfiguration inner)
    {
        this.inner = inner;
        ChangeToken.OnChange(inner.GetReloadToken, () => Interlocked.Increment(ref changes));
    }

    /// <summary>Changes since the start; a copy taken earlier that differs means the settings changed since.</summary>
    public int version => Volatile.Read(ref changes);

    public string? this[string key]
    {
        get => inner[key];
        set
        {
            inner[key] = value;
            Interlocked.Increment(ref changes);
        }
    }

    public IConfigurationSection GetSection(string key) => inner.GetSection(key);

    public IEnumerable<IConfigurationSection> GetChildren() => inner.GetChildren();

    public IChangeToken GetReloadToken() => inner.GetReloadToken();
}
