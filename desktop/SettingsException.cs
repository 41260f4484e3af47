namespace Desktop;

/// <summary>A settings file that cannot be used; the message names the file and what is wrong.</summary>
public sealed class SettingsException(string message, Exception? inner = null) : Exception(message, inner);
