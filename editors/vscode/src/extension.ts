import * as cp from 'child_process';
import * as fs from 'fs';
import * as os from 'os';
import * as path from 'path';
import * as vscode from 'vscode';
import { LanguageClient, LanguageClientOptions, ServerOptions } from 'vscode-languageclient/node';

// The language client for `storykit lsp`, the route graph in a webview and "play from here".

let client: LanguageClient | undefined;
let graph: vscode.WebviewPanel | undefined;

/** The words that run storykit: the setting, else `storykit` on PATH, else the checkout's project. */
function storykit(): string[] {
  const configured = vscode.workspace.getConfiguration('lantern').get<string[]>('storykit') ?? [];
  if (configured.length > 0) return configured;
  for (const folder of vscode.workspace.workspaceFolders ?? []) {
    const project = path.join(folder.uri.fsPath, 'src', 'Lantern.StoryKit', 'Lantern.StoryKit.csproj');
    if (fs.existsSync(project)) return ['dotnet', 'run', '--project', project, '--'];
  }
  return ['storykit'];
}

export async function activate(context: vscode.ExtensionContext): Promise<void> {
  const [command, ...args] = storykit();
  const serverOptions: ServerOptions = { command, args: [...args, 'lsp'] };
  const storyFolder = vscode.workspace.getConfiguration('lantern').get<string>('storyFolder') ?? '';
  const clientOptions: LanguageClientOptions = {
    documentSelector: [{ scheme: 'file', language: 'story' }],
    initializationOptions: { storyFolder },
    synchronize: { fileEvents: vscode.workspace.createFileSystemWatcher('**/*.story') },
  };
  client = new LanguageClient('lantern-story', 'Lantern Story', serverOptions, clientOptions);
  context.subscriptions.push(
    vscode.commands.registerCommand('lantern.openRouteGraph', () => openGraph(context)),
    vscode.commands.registerCommand('lantern.playFromHere', playFromHere),
    vscode.workspace.onDidSaveTextDocument(doc => {
      if (doc.languageId === 'story' && graph) void drawGraph(doc.uri);
    }),
  );
  await client.start();
}

export async function deactivate(): Promise<void> {
  await client?.stop();
}

function run(words: string[], cwd: string): Promise<{ code: number; stdout: string; stderr: string }> {
  const [command, ...args] = words;
  return new Promise(resolve => {
    cp.execFile(command, args, { cwd, maxBuffer: 64 * 1024 * 1024 }, (error, stdout, stderr) =>
      resolve({ code: error ? (typeof error.code === 'number' ? error.code : 1) : 0, stdout, stderr }));
  });
}

async function openGraph(context: vscode.ExtensionContext): Promise<void> {
  const editor = vscode.window.activeTextEditor;
  if (!editor || editor.document.languageId !== 'story') {
    void vscode.window.showWarningMessage('Open a .story source first.');
    return;
  }
  if (!graph) {
    graph = vscode.window.createWebviewPanel('lanternRouteGraph', 'Route Graph', vscode.ViewColumn.Beside, {});
    graph.onDidDispose(() => (graph = undefined), undefined, context.subscriptions);
  }
  await drawGraph(editor.document.uri);
}

/**
 * Builds the saved source into a folder of its own (the story folder is left as it is) and draws
 * `storykit graph --format svg` of it into the webview.
 */
async function drawGraph(source: vscode.Uri): Promise<void> {
  if (!graph) return;
  const cwd = vscode.workspace.getWorkspaceFolder(source)?.uri.fsPath ?? path.dirname(source.fsPath);
  const tool = storykit();
  const folder = fs.mkdtempSync(path.join(os.tmpdir(), 'lantern-graph-'));
  try {
    const built = await run([...tool, 'build', source.fsPath, '--out', folder], cwd);
    if (built.code !== 0) {
      graph.webview.html = page(`<h3>The story does not build</h3><pre>${escape(built.stderr)}</pre>`);
      return;
    }
    const out = path.join(folder, 'map.svg');
    const drawn = await run([...tool, 'graph', folder, '--format', 'svg', '--out', out], cwd);
    if (drawn.code !== 0 || !fs.existsSync(out)) {
      graph.webview.html = page(`<h3>The graph could not be drawn</h3><pre>${escape(drawn.stderr)}</pre>`);
      return;
    }
    const svg = fs.readFileSync(out, 'utf8');
    graph.title = `Route Graph: ${path.basename(source.fsPath)}`;
    graph.webview.html = page(svg.replace(/^<\?xml[^>]*>\s*/, ''));
  } finally {
    fs.rmSync(folder, { recursive: true, force: true });
  }
}

function page(body: string): string {
  return `<!DOCTYPE html><html><head><meta charset="utf-8">
<meta http-equiv="Content-Security-Policy" content="default-src 'none'; style-src 'unsafe-inline'; img-src data:;">
<style>body { background: #fff; color: #222; } svg { max-width: 100%; height: auto; }</style></head>
<body>${body}</body></html>`;
}

function escape(text: string): string {
  return text.replace(/&/g, '&amp;').replace(/</g, '&lt;').replace(/>/g, '&gt;');
}

/** Asks the server to start the game (or move the running one) at the plot under the cursor. */
async function playFromHere(): Promise<void> {
  const editor = vscode.window.activeTextEditor;
  if (!editor || !client) return;
  const variables = vscode.workspace.getConfiguration('lantern').get<object>('playVariables') ?? {};
  try {
    const answer = await client.sendRequest<{ plot: string; started: boolean }>('workspace/executeCommand', {
      command: 'storykit.playFromHere',
      arguments: [editor.document.uri.toString(), editor.selection.active.line, variables],
    });
    void vscode.window.setStatusBarMessage(`Lantern: ${answer.started ? 'playing' : 'moved to'} ${answer.plot}`, 5000);
  } catch (e) {
    void vscode.window.showErrorMessage(`Play from here: ${(e as Error).message}`);
  }
}
