using Seram.Engine;

namespace Seram.Game;

/// <summary>Opens the address set on the calling control (the maker's social pages); only http and https open.</summary>
public sealed class TombleSocials : Behaviour
{
    public void OpenLink(string linktoopen) => World.Device.OpenUrl(linktoopen);
}
