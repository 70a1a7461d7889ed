/*
 * Keeps the questions and their replies in memory and gives out ids from 1 upward. Publish and
 * Answer both append an automatic service reply next to the player's text, with the same time. One
 * lock covers each public method, so ids, the list and the replies change together.
 */
using System.Globalization;

namespace DevServices.Account;

/// <summary>The customer-service questions of the players and their replies; the service answers each new post itself.</summary>
public sealed class FeedbackBoard
{
    public sealed record Reply(string From, string Content, DateTime Time);

    public sealed class Question(long id, string passport, string subject, string content, DateTime time)
    {
        public long Id { get; } = id;
        public string Passport { get; } = passport;
        public string Subject { get; } = subject;
        public DateTime Time { get; } = time;
        /// <summary>
        /// Starts with the player's own text, so a published question holds two replies: that text,
        /// then the automatic answer.
        /// </summary>
        public List<Reply> Replies { get; } = [new("player", content, time)];
    }

    public const string AutoAnswer = "Thank you, we have your message and will look into it.";

    private readonly object _gate = new();
    private readonly List<Question> _questions = new();
    private long _nextId = 1;

    public Question Publish(string passport, string subject, string content)
    {
        lock (_gate)
        {
            var now = DateTime.UtcNow;
            var q = new Question(_nextId++, passport, subject, content, now);
            q.Replies.Add(new Reply("service", AutoAnswer, now));
            _questions.Add(q);
            return q;
        }
    }

    /// <summary>A player's reply to a question; false when there is no such question.</summary>
    public bool Answer(string id, string passport, string content)
    {
        lock (_gate)
        {
            // An unknown id and a question of another passport both give false, so the caller
            // can't tell them apart.
            if (Find(id) is not { } q || q.Passport != passport) return false;
            var now = DateTime.UtcNow;
            q.Replies.Add(new Reply("player", content, now));
            q.Replies.Add(new Reply("service", AutoAnswer, now));
            return true;
        }
    }

    public Question[] Of(string passport)
    {
        lock (_gate) return _questions.Where(q => q.Passport == passport).ToArray();
    }

    public Reply[]? RepliesOf(string id)
    {
        // Copies under the lock, so a later Answer doesn't change the returned array; null means
        // no such question.
        lock (_gate) return Find(id)?.Replies.ToArray();
    }

    /// <summary>
    /// Call it with the lock held. Digits only: "007" finds question 7, while "-7", "+7" and " 7"
    /// give null.
    /// </summary>
    private Question? Find(string id)
        => long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? _questions.FirstOrDefault(q => q.Id == n) : null;
}
