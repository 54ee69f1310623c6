using Gloopa.Engine.Core;
using Gloopa.Game;

namespace Quillmarsh.Splotchwick;

/// <summary>Opens the page that lists more games in the browser; its address is a setting of the build.</summary>
public class OpenMoreGames : Component
{
    public void OnClicked() => Runtime.App.OpenUrl(GameConfig.Current.MoreGamesUrl);
}
