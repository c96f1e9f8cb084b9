namespace Quorvel.Game.Core;

/// <summary>
/// The app's own platform side, reached by method name: "getInstallReferrer" (text),
/// "checkIsFirstInstall" and "getIsOrganic" (booleans). What it reports is its own business.
/// </summary>
public interface IAppActivity
{
    /// <summary>Calls a method without arguments and returns its result.</summary>
    T Call<T>(string method);
}
