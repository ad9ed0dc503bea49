using Microsoft.Extensions.Configuration;
using WoodenFish.Engine;
using WoodenFish.Platform.Settings;

namespace WoodenFish.Game;

/// <summary>
/// The real services of a run (the account and ad-mediation stand-ins), made from the
/// settings and put into the world. The host calls it after registering the store, HTTP and
/// the image decoder, and before <see cref="WoodenFishGame.Install"/>. Tests use fakes instead.
/// </summary>
public static class GameServices
{
    public static void Install(World world, IConfiguration configuration, string dataDirectory)
    {
        // One masker for the run: every secret the settings hold is kept out of the logs by it.
        var masker = world.Services.Shared(() => new SecretMasker());
        AccountServices.Install(world, configuration, dataDirectory, masker);
        AdServices.Install(world, configuration, masker);
    }
}
