/*
 * Keeps the collector's document true by replaying its HTTP examples against a live collector. A
 * pattern pulls out pairs of request and expected answer, and one loop builds, sends and checks
 * them in document order. Order matters because the token from the first answer that shows TOKEN
 * is put into the later requests.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using RunningSum.TestServers;

namespace RunningSum.Collector.Tests.Behaviour;

/// <summary>
/// Runs the HTTP examples of docs/collector.md in order against a fresh collector: each <c>http</c> block is
/// sent, and the <c>text</c> block after it gives the status and the fields the answer must hold. TOKEN and
/// MAKER_KEY stand for the registered token and the collector's maker key.
/// </summary>
public sealed partial class CollectorDocExamplesTests
{
    /// <summary>
    /// Singleline lets the lazy groups cross line breaks. An http block needs its text block right
    /// after it, with just whitespace between; otherwise the request group runs on to a later pair.
    /// </summary>
    [GeneratedRegex("```http\\n(?<request>.*?)```\\s*```text\\n(?<status>\\d{3})\\n(?<body>.*?)```", RegexOptions.Singleline)]
    private static partial Regex ExamplePattern();

    [Fact]
    public async Task EveryHttpExampleOfTheDocAnswersAsShown()
    {
        var doc = File.ReadAllText(Path.Combine(RepositoryRoot(), "docs", "collector.md"));
        var examples = ExamplePattern().Matches(doc);
        // Without a minimum, a pattern that matched nothing would let the loop below pass with no
        // request sent.
        Assert.True(examples.Count >= 8, $"found only {examples.Count} examples");

        await using var collector = await CollectorProcess.StartAsync();
        using var http = new HttpClient { BaseAddress = collector.BaseAddress };
        string? token = null;
        foreach (Match example in examples)
        {
            var requestText = example.Groups["request"].Value.Replace("MAKER_KEY", collector.MakerKey);
            if (token is not null)
                requestText = requestText.Replace("TOKEN", token);
            // The first blank line ends the headers; the limit of 2 leaves later blank lines in
            // the body.
            var parts = requestText.Split("\n\n", 2);
            var lines = parts[0].Split('\n', StringSplitOptions.RemoveEmptyEntries);
            var startLine = lines[0].Split(' ');
            using var request = new HttpRequestMessage(new HttpMethod(startLine[0]), startLine[1].TrimStart('/'));
            // Splitting in two at most keeps a later colon and space inside the value. Names are
            // matched by exact case below, and a header given twice makes ToDictionary throw.
            var headers = lines.Skip(1).Select(l => l.Split(": ", 2)).ToDictionary(h => h[0], h => h[1]);
            if (parts.Length == 2 && parts[1].Trim().Length > 0)
            {
                var body = Encoding.UTF8.GetBytes(parts[1].Trim());
                // The document shows the body as readable text, so it is compressed here when its
                // headers announce gzip.
                var gzip = headers.TryGetValue("Content-Encoding", out var encoding) && encoding == "gzip";
                var content = new ByteArrayContent(gzip ? CollectorClient.Gzip(body) : body);
                content.Headers.ContentType = MediaTypeHeaderValue.Parse(headers["Content-Type"]);
                if (gzip)
                    content.Headers.ContentEncoding.Add("gzip");
                request.Content = content;
            }
            foreach (var (name, value) in headers)
            {
                // HttpClient holds these two on the content, where they were set above, and not
                // among the request headers.
                if (name is not ("Content-Type" or "Content-Encoding"))
                    request.Headers.TryAddWithoutValidation(name, value);
            }

            using var response = await http.SendAsync(request);
            var answer = await response.Content.ReadAsStringAsync();
            var where = $"example '{lines[0]}' answered {answer}";
            Assert.True(int.Parse(example.Groups["status"].Value) == (int)response.StatusCode, where);
            using var expected = JsonDocument.Parse(example.Groups["body"].Value);
            using var actual = JsonDocument.Parse(answer);
            // Walks the documented fields, so an answer may hold more than the document shows.
            // Values are compared as raw JSON text, where 1 and 1.0 differ.
            foreach (var field in expected.RootElement.EnumerateObject())
            {
                Assert.True(actual.RootElement.TryGetProperty(field.Name, out var value), $"{where}: no {field.Name}");
                if (field.Value.ValueKind == JsonValueKind.String && field.Value.GetString() == "TOKEN")
                    token ??= value.GetString();
                else
                    Assert.True(field.Value.GetRawText() == value.GetRawText(), $"{where}: {field.Name} should be {field.Value.GetRawText()}");
            }
        }
    }

    /// <summary>
    /// Climbs from the test binaries' folder until a parent holds the solution file, so the test
    /// doesn't depend on the working directory.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "RunningSum.sln")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("the repository root (RunningSum.sln) was not found");
    }
}
