using System.Collections.Concurrent;

namespace CityWalk.RouteService.Accounts;

/// <summary>
/// Where password-reset mails go: the embedded service has no mail server, so each mail is kept
/// in memory and, with a data folder, written as a file under "outbox/" for the operator.
/// </summary>
public sealed class ResetMailOutbox
{
    private readonly ConcurrentQueue<ResetMail> m_Sent = new();
    private readonly string? m_Directory;

    internal ResetMailOutbox(string? dataDirectory)
    {
        m_Directory = dataDirectory is null ? null : Path.Combine(dataDirectory, "outbox");
    }

    public IReadOnlyList<ResetMail> Sent => m_Sent.ToArray();

    internal void Send(ResetMail mail)
    {
        m_Sent.Enqueue(mail);
        if (m_Directory is null)
            return;
        Directory.CreateDirectory(m_Directory);
        var name = $"{mail.SentAt:yyyyMMddTHHmmssfffZ}-{Guid.NewGuid():N}.txt";
        File.WriteAllText(Path.Combine(m_Directory, name),
            $"To: {mail.To}\nSubject: Reset your CityWalk password\n\nOpen this link within an hour to choose a new password:\n{mail.Link}\n");
    }
}
