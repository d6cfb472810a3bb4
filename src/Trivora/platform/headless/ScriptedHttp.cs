using System.Text;

namespace Trivora.Platform;

/// <summary>What the scripted HTTP fake answers: a body (text or bytes), an error text, or an answer held back.</summary>
public sealed class HttpAnswer
{
    internal enum Kind { Text, Bytes, Error, Held, Cancelled }

    internal readonly Kind kind;
    internal readonly string text = "";
    internal readonly byte[] bytes = [];
    internal readonly HttpPending? pending;

    HttpAnswer(Kind kind, string text = "", byte[]? bytes = null, HttpPending? pending = null)
    {
        this.kind = kind;
        this.text = text;
        this.bytes = bytes ?? [];
        this.pending = pending;
    }

    public static HttpAnswer Text(string body) => new(Kind.Text, text: body);
    public static HttpAnswer Bytes(byte[] body) => new(Kind.Bytes, bytes: body);
    /// <summary>A failed request with this error text (for example "HTTP/1.1 500 Internal Server Error").</summary>
    public static HttpAnswer Error(string error) => new(Kind.Error, text: error);
    /// <summary>No answer until the test completes <paramref name="pending"/>.</summary>
    public static HttpAnswer Held(HttpPending pending) => new(Kind.Held, pending: pending);
    internal static readonly HttpAnswer Cancelled = new(Kind.Cancelled);

    public static implicit operator HttpAnswer(string body) => Text(body);

    public override string ToString() => kind switch
    {
        Kind.Text => $"text \"{text}\"",
        Kind.Bytes => $"{bytes.Length} bytes",
        Kind.Error => $"error \"{text}\"",
        Kind.Held => "held",
        _ => "cancelled",
    };
}

/// <summary>
/// An answer the test gives later: every request that met it waits until <see cref="Complete(HttpAnswer)"/>;
/// requests after that get the answer at once.
/// </summary>
public sealed class HttpPending
{
    readonly List<(ScriptedHttp http, ScriptedHttp.Request request)> m_waiting = new();
    HttpAnswer? m_answer;

    public bool IsCompleted
    {
        get
        {
            lock (m_waiting) return m_answer is not null;
        }
    }

    /// <summary>Requests waiting for this answer.</summary>
    public int Waiting
    {
        get
        {
            lock (m_waiting) return m_waiting.Count;
        }
    }

    public void Complete(string text) => Complete(HttpAnswer.Text(text));
    public void CompleteBytes(byte[] bytes) => Complete(HttpAnswer.Bytes(bytes));
    public void Fail(string error) => Complete(HttpAnswer.Error(error));

    public void Complete(HttpAnswer answer)
    {
        if (answer.kind == HttpAnswer.Kind.Held) throw new ArgumentException("A held answer cannot complete another one.", nameof(answer));
        (ScriptedHttp, ScriptedHttp.Request)[] waiting;
        lock (m_waiting)
        {
            if (m_answer is not null) throw new InvalidOperationException("This answer was already given.");
            m_answer = answer;
            waiting = m_waiting.ToArray();
            m_waiting.Clear();
        }
        foreach (var (http, request) in waiting) http.Schedule(request, answer);
    }

    internal void Attach(ScriptedHttp http, ScriptedHttp.Request request)
    {
        HttpAnswer? answer;
        lock (m_waiting)
        {
            answer = m_answer;
            if (answer is null) m_waiting.Add((http, request));
        }
        if (answer is not null) http.Schedule(request, answer);
    }
}

/// <summary>
/// The HTTP fake: answers by exact URL or by predicate (the rule added last wins; a rule with
/// several answers gives them in turn and then repeats its last), else <see cref="Default"/>, else
/// the failed request "HTTP/1.1 404 Not Found". Every requested URL is recorded in order.
/// Answers complete on a worker thread, so game code resumes through the game thread's task queue
/// as it does with the real client. With <see cref="DeferDelivery"/> (the headless host sets it),
/// decided answers wait until <see cref="Release"/>, which the host calls before every frame, so a
/// request made in one frame is answered in the next, every run alike.
/// </summary>
public sealed class ScriptedHttp : IHttp
{
    public const string NotFound = "HTTP/1.1 404 Not Found";

    internal sealed class Request(string url, bool wantsBytes, CancellationToken cancellation)
    {
        public readonly string url = url;
        public readonly bool wantsBytes = wantsBytes;
        public readonly CancellationToken cancellation = cancellation;
        // Completed without forcing continuations elsewhere: the awaiting game code posts to its
        // context from inside the completion, so Release knows the answer reached the queue.
        public readonly TaskCompletionSource<HttpTextResult> text = new();
        public readonly TaskCompletionSource<HttpBytesResult> bytes = new();
        int m_done;
        public bool TryFinish() => Interlocked.Exchange(ref m_done, 1) == 0;
    }

    sealed class Rule(string? url, Func<string, bool>? match, HttpAnswer[] answers)
    {
        public readonly string? url = url;
        public readonly Func<string, bool>? match = match;
        public readonly HttpAnswer[] answers = answers;
        public int next;

        public bool Matches(string requested) => url is not null ? url == requested : match!(requested);

        public HttpAnswer Take() => answers[Math.Min(next++, answers.Length - 1)];
    }

    readonly object m_lock = new();
    readonly List<Rule> m_rules = new();
    readonly List<string> m_requests = new();
    List<(Request request, HttpAnswer answer)> m_ready = new();

    /// <summary>The answer for URLs no rule matches; null gives "HTTP/1.1 404 Not Found".</summary>
    public HttpAnswer? Default { get; set; }

    /// <summary>Hold decided answers until <see cref="Release"/> (set by the headless host).</summary>
    public bool DeferDelivery { get; set; }

    /// <summary>Answers the URL with these answers in turn (the last one repeats).</summary>
    public ScriptedHttp When(string url, params HttpAnswer[] answers) => AddRule(new Rule(url, null, Check(answers)));

    /// <summary>Answers every URL the predicate accepts with these answers in turn (the last one repeats).</summary>
    public ScriptedHttp When(Func<string, bool> match, params HttpAnswer[] answers) => AddRule(new Rule(null, match, Check(answers)));

    /// <summary>Holds the answer to the URL until the test completes the returned pending answer.</summary>
    public HttpPending Hold(string url)
    {
        var pending = new HttpPending();
        When(url, HttpAnswer.Held(pending));
        return pending;
    }

    public HttpPending Hold(Func<string, bool> match)
    {
        var pending = new HttpPending();
        When(match, HttpAnswer.Held(pending));
        return pending;
    }

    /// <summary>Every requested URL so far, in order.</summary>
    public IReadOnlyList<string> Requests
    {
        get
        {
            lock (m_lock) return m_requests.ToArray();
        }
    }

    public int RequestCount(Func<string, bool> match)
    {
        lock (m_lock) return m_requests.Count(match);
    }

    public Task<HttpTextResult> GetTextAsync(string url, CancellationToken cancellationToken = default) =>
        Start(url, wantsBytes: false, cancellationToken).text.Task;

    public Task<HttpBytesResult> GetBytesAsync(string url, CancellationToken cancellationToken = default) =>
        Start(url, wantsBytes: true, cancellationToken).bytes.Task;

    Request Start(string url, bool wantsBytes, CancellationToken cancellation)
    {
        var request = new Request(url, wantsBytes, cancellation);
        HttpAnswer answer;
        lock (m_lock)
        {
            m_requests.Add(url);
            answer = Resolve(url);
        }
        if (cancellation.CanBeCanceled) cancellation.Register(() => Schedule(request, HttpAnswer.Cancelled));
        if (answer.kind == HttpAnswer.Kind.Held) answer.pending!.Attach(this, request);
        else Schedule(request, answer);
        return request;
    }

    HttpAnswer Resolve(string url)
    {
        for (var i = m_rules.Count - 1; i >= 0; i--)
            if (m_rules[i].Matches(url)) return m_rules[i].Take();
        return Default ?? HttpAnswer.Error(NotFound);
    }

    internal void Schedule(Request request, HttpAnswer answer)
    {
        if (!DeferDelivery)
        {
            ThreadPool.UnsafeQueueUserWorkItem(static x => Deliver(x.request, x.answer), (request, answer), preferLocal: false);
            return;
        }
        lock (m_lock) m_ready.Add((request, answer));
    }

    /// <summary>Answers decided and not yet delivered (with <see cref="DeferDelivery"/>).</summary>
    public int ReadyCount
    {
        get
        {
            lock (m_lock) return m_ready.Count;
        }
    }

    /// <summary>
    /// Delivers every decided answer now, each on a worker thread, and returns once all of them
    /// reached their callers (their continuations are then queued for the game thread).
    /// </summary>
    public int Release()
    {
        List<(Request request, HttpAnswer answer)> batch;
        lock (m_lock)
        {
            if (m_ready.Count == 0) return 0;
            batch = m_ready;
            m_ready = new();
        }
        using var done = new CountdownEvent(batch.Count);
        foreach (var item in batch)
        {
            ThreadPool.UnsafeQueueUserWorkItem(static x =>
            {
                try
                {
                    Deliver(x.item.request, x.item.answer);
                }
                finally
                {
                    x.done.Signal();
                }
            }, (item, done), preferLocal: false);
        }
        if (!done.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("Scripted HTTP answers did not reach their callers.");
        return batch.Count;
    }

    static void Deliver(Request request, HttpAnswer answer)
    {
        if (!request.TryFinish()) return;
        if (answer.kind == HttpAnswer.Kind.Cancelled || request.cancellation.IsCancellationRequested)
        {
            if (request.wantsBytes) request.bytes.TrySetCanceled(request.cancellation);
            else request.text.TrySetCanceled(request.cancellation);
            return;
        }
        if (request.wantsBytes)
        {
            request.bytes.TrySetResult(answer.kind switch
            {
                HttpAnswer.Kind.Error => HttpBytesResult.Fail(answer.text),
                HttpAnswer.Kind.Text => HttpBytesResult.Ok(Encoding.UTF8.GetBytes(answer.text)),
                _ => HttpBytesResult.Ok((byte[])answer.bytes.Clone()),
            });
        }
        else
        {
            request.text.TrySetResult(answer.kind switch
            {
                HttpAnswer.Kind.Error => HttpTextResult.Fail(answer.text),
                HttpAnswer.Kind.Bytes => HttpTextResult.Ok(Encoding.UTF8.GetString(answer.bytes)),
                _ => HttpTextResult.Ok(answer.text),
            });
        }
    }

    ScriptedHttp AddRule(Rule rule)
    {
        lock (m_lock) m_rules.Add(rule);
        return this;
    }

    static HttpAnswer[] Check(HttpAnswer[] answers)
    {
        if (answers.Length == 0) throw new ArgumentException("Give at least one answer.", nameof(answers));
        return answers;
    }
}
