using System.IO.Pipes;
using System.Text;
using LastDrop.Platform.Hosting;

namespace LastDrop.Platform.Tests.Hosting;

public sealed class LinePipeTests
{
    [Theory]
    // What the other end writes (| splits it into separate writes), and the lines read, then how the wait ends.
    [InlineData("one\n", "one", PipeRead.TimedOut)]
    [InlineData("o|n|e\ntwo\n", "one,two", PipeRead.TimedOut)]
    [InlineData("crlf\r\nnext\n", "crlf,next", PipeRead.TimedOut)]
    [InlineData("\n\n", ",", PipeRead.TimedOut)]
    [InlineData("half", "", PipeRead.TimedOut)]
    [InlineData("last\nhalf<close>", "last", PipeRead.Closed)]
    [InlineData("<close>", "", PipeRead.Closed)]
    public void Lines_come_whole_and_a_wait_ends(string written, string lines, PipeRead after)
    {
        using var ends = new Ends();
        var (server, pipe) = (ends.Server, new LinePipe(ends.Client, Stream.Null));
        bool close = written.EndsWith("<close>", StringComparison.Ordinal);
        foreach (string part in written.Replace("<close>", "", StringComparison.Ordinal).Split('|'))
        {
            server.Write(Encoding.UTF8.GetBytes(part));
            server.Flush();
        }

        if (close)
        {
            server.Dispose();
        }

        var read = new List<string>();
        PipeRead result;
        while ((result = pipe.ReadLine(TimeSpan.FromMilliseconds(300), out var line)) == PipeRead.Line)
        {
            read.Add(Encoding.UTF8.GetString(line));
        }

        Assert.Equal(lines, string.Join(",", read));
        Assert.Equal(after, result);
    }

    [Fact]
    public async Task A_line_longer_than_the_limit_is_refused_rather_than_waited_for()
    {
        using var ends = new Ends();
        var (server, pipe) = (ends.Server, new LinePipe(ends.Client, Stream.Null));
        var writing = Task.Run(() =>
        {
            try
            {
                server.Write(new byte[LinePipe.MaxLineBytes + 10]);
                server.Write("\n"u8);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // The reader may stop taking bytes once it knows the line is too long, and the
                // ends may be closed before this write has even begun.
            }
        });

        Assert.Equal(PipeRead.TooLong, pipe.ReadLine(TimeSpan.FromSeconds(30), out _));
        ends.Dispose();
        await writing.WaitAsync(TimeSpan.FromSeconds(30));
    }

    [Fact]
    public void A_line_written_goes_out_with_its_end_of_line()
    {
        var output = new MemoryStream();
        using var pipe = new LinePipe(Stream.Null, output);

        pipe.WriteLine("{\"step\":0}"u8);

        Assert.Equal("{\"step\":0}\n", Encoding.UTF8.GetString(output.ToArray()));
    }

    // Both ends of a pipe; the writing end is closed first, as a reader blocked in a read holds
    // the reading end's close until its read returns.
    private sealed class Ends : IDisposable
    {
        public Ends()
        {
            Server = new AnonymousPipeServerStream(PipeDirection.Out);
            Client = new AnonymousPipeClientStream(PipeDirection.In, Server.ClientSafePipeHandle);
        }

        public AnonymousPipeServerStream Server { get; }

        public AnonymousPipeClientStream Client { get; }

        public void Dispose()
        {
            Server.Dispose();
            Client.Dispose();
        }
    }
}
