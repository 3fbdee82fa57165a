using Poporun.NoticeServer;

if (args.Length > 0 && args[0] == "notice")
{
    return await NoticeCommand.RunAsync(args[1..], Console.Out, Console.Error);
}

WebApplication app;
try
{
    app = await NoticeServerApp.BuildAsync(args);
}
catch (Exception e) when (e is InvalidSettingException or Poporun.NoticeServer.Stores.StoreUnavailableException)
{
    // One line an operator can act on, not a stack trace.
    await Console.Error.WriteLineAsync(e.Message.ReplaceLineEndings(" "));
    return 1;
}

await app.RunAsync();
return 0;
