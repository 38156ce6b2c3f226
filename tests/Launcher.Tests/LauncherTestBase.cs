using Tests.Shared;

namespace Launcher.Tests;

/// <summary>A sandbox with its own built-in resources folder, which the launcher reads its version record from.</summary>
public abstract class LauncherTestBase() : Sandbox("launcher-tests-", builtinFolder: true);
