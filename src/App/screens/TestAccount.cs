/// <summary>
/// The configured test-account e-mail address: signed in with it, the visitor sees the debug
/// read-outs and may open POIs from anywhere. Empty matches nobody.
/// </summary>
public sealed class TestAccount(string email)
{
    public string email { get; } = email ?? "";

    public bool Matches(User? user) =>
        user is not null && email.Length > 0 && string.Equals(user.email, email, StringComparison.OrdinalIgnoreCase);
}
