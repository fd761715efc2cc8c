// Hands the arguments to DevServerProgram.RunAsync and exits with its result.
return await DevServer.DevServerProgram.RunAsync(args);
