using System.Collections;

namespace ApiManagement;

public partial class TovoManager
{
    public IEnumerator attemptLogin(string email, string password, Action<string>? failedHandler, Action<bool>? successHandler) =>
        throw new NotImplementedException("accounts are not implemented yet");

    public void attemptLogout() => throw new NotImplementedException("accounts are not implemented yet");

    public IEnumerator attemptRegistration(string email, string password, string passwordConfirmation, bool isFacebook,
        Action<string>? failedHandler, Action<User>? successHandler) =>
        throw new NotImplementedException("accounts are not implemented yet");

    public IEnumerator attemptPasswordReset(string email, Action<bool>? handler) =>
        throw new NotImplementedException("accounts are not implemented yet");
}
