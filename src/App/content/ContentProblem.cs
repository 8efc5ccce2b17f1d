/// <summary>One thing the content check found wrong: its kind, what it concerns, and what is wrong.</summary>
/// <param name="kind">"startup", "request", "answer", "route-line", "starting-point", "ar-record", "file", "download" or "exception".</param>
public sealed record ContentProblem(string kind, string subject, string message);
