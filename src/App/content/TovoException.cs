/// <summary>The error answer of an account request; <see cref="message"/> is the server's text.</summary>
public class TovoException
{
    public string message = "";
}
