namespace Engine.Web;

/// <summary>A transfer that ended as a connection or protocol failure; the message is the transfer's error text.</summary>
public sealed class WebTransferException(string message) : Exception(message);
