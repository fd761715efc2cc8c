// Runs the builder on the console; its result becomes the exit code.
return ContentBuilder.ContentBuilderCli.Run(args, Console.Out, Console.Error);
