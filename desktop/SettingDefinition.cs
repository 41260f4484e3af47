namespace Desktop;

/// <summary>One build setting: where it is read from and how it is checked.</summary>
/// <param name="Name">The setting's name (the property of <see cref="Settings"/>).</param>
/// <param name="JsonKey">Its member in the settings file.</param>
/// <param name="EnvironmentVariable">The environment variable that overrides the file.</param>
/// <param name="Option">The command-line option that overrides both.</param>
/// <param name="Description">What it is, for the usage text.</param>
/// <param name="IsSecret">Never written to the log or the console.</param>
/// <param name="IsValid">The check a set value must pass.</param>
/// <param name="Requirement">What <paramref name="IsValid"/> asks, for the message of a failed check.</param>
public sealed record SettingDefinition(
    string Name,
    string JsonKey,
    string EnvironmentVariable,
    string Option,
    string Description,
    bool IsSecret,
    Func<string, bool> IsValid,
    string Requirement,
    Func<Settings, string> Get,
    Action<Settings, string> Set);
