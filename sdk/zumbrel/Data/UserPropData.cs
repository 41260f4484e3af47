namespace OrvaneSdk.Zumbrel.Data;

/// <summary>A user-property change waiting for upload: the property's name and its new value.</summary>
public readonly record struct UserPropData(string? Name, object? Value);
