namespace Qv.Toolkit.Resources;

/// <summary>A template or screen file that cannot be instantiated: missing, malformed, or with unbound references.</summary>
public sealed class TemplateException(string message, Exception? inner = null) : Exception(message, inner);
