// @ts-check
import http from 'node:http';
import { monitorEventLoopDelay } from 'node:perf_hooks';
import { Server } from 'socket.io';
import { loadSettings, helpText, resolveSecrets } from './settings.js';
import { log, setLogLevel } from './log.js';
import { loadCatalogue } from './catalogue.js';
import { openStorage } from './storage.js';
import { Economy } from './economy.js';
import { Matchmaking } from './matchmaking.js';
import { Relay } from './relay.js';
import { Stats } from './stats.js';
import { attachSockets } from './socket.js';
import { renderMetrics, mayScrape } from './metrics.js';
import { Replays } from './replays.js';
import { Cluster } from './cluster.js';

const LOOPBACK = new Set(['127.0.0.1', '::1', '::ffff:127.0.0.1']);

async function main() {
  let settings;
  try {
    settings = loadSettings(process.argv.slice(2), process.env);
  } catch (e) {
    process.stderr.write(`sanam-server: ${/** @type {Error} */ (e).message}\n`);
    process.exit(2);
  }
  if (settings.help) {
    process.stdout.write(helpText() + '\n');
    return;
  }
  const s = settings.values;
  // Match and account numbers come from the one shared database: processes with a file each would hand out the same.
  if (s.redis_url && (s.storage || (s.database_url ? 'pg' : 'sqlite')) !== 'pg') {
    process.stderr.write('sanam-server: a cluster (redis_url) shares one PostgreSQL database: set database_url\n');
    process.exit(2);
  }
  setLogLevel(s.log_level);
  resolveSecrets(s);
  const catalogue = loadCatalogue(s.catalogue);
  let storage;
  try {
    storage = await openStorage(s);
  } catch (e) {
    // The message names the database, never the URL: it may hold a password.
    process.stderr.write(`sanam-server: storage unavailable: ${/** @type {Error} */ (e).message}\n`);
    process.exit(1);
  }
  const stats = new Stats();
  // In a cluster each run of a process is an instance of its own, and the matches of one that died are taken over by
  // the others rather than abandoned.
  if (!s.redis_url) {
    stats.matches.abandoned = await storage.abandonOpenMatches(s.server_id);
    if (stats.matches.abandoned) log('info', 'matches abandoned by restart', { count: stats.matches.abandoned });
  }
  const economy = new Economy(storage, catalogue, s);
  const matchmaking = new Matchmaking();
  const relay = new Relay(storage, economy, stats, s, () => {});
  const replays = new Replays(storage, relay, s);

  // How long events waited for the thread: the relay's own time is tiny, so this is what players feel.
  const loopDelay = monitorEventLoopDelay({ resolution: 10 });
  loopDelay.enable();
  const metricsLoopDelay = monitorEventLoopDelay({ resolution: 10 });
  metricsLoopDelay.enable();

  const startedAt = Date.now();
  let stopping = false;
  const httpServer = http.createServer((req, res) => {
    if (req.url?.startsWith('/socket.io')) return; // the socket layer answers these
    if (req.method === 'GET' && req.url === '/healthz') {
      // A process on its way down or without its database takes no new players: a balancer should send them elsewhere.
      const up = () => Promise.all([storage.ping(), cluster ? cluster.redis.ping().then((r) => r === 'PONG', () => false) : true]).then((r) => r.every(Boolean));
      (stopping ? Promise.resolve(false) : up()).then((ok) => {
        res.writeHead(ok ? 200 : 503, { 'content-type': 'application/json', 'cache-control': 'no-store' })
          .end(JSON.stringify({ status: ok ? 'ok' : stopping ? 'stopping' : 'storage unavailable' }));
      });
      return;
    }
    if (req.method === 'GET' && req.url === '/metrics') {
      if (!mayScrape(req, s.metrics_token)) {
        res.writeHead(403).end();
        return;
      }
      const body = renderMetrics({ connections: io.engine.clientsCount, queued: queued(), live: relay.live.size, stats, loopDelay: metricsLoopDelay, startedAt });
      res.writeHead(200, { 'content-type': 'text/plain; version=0.0.4; charset=utf-8', 'cache-control': 'no-store' }).end(body);
      return;
    }
    if (req.method === 'GET' && req.url === '/stats' && LOOPBACK.has(req.socket.remoteAddress ?? '')) {
      const body = JSON.stringify({
        connections: io.engine.clientsCount,
        queued: queued(),
        matches: { ...stats.matches, live: relay.live.size },
        relay: { count: stats.relay.count, p50_ms: stats.relay.quantile(0.5), p99_ms: stats.relay.quantile(0.99), max_ms: stats.relay.max },
        // Since the previous read, so a load run can look at its steady part alone.
        event_loop: { p50_ms: loopDelay.percentile(50) / 1e6, p99_ms: loopDelay.percentile(99) / 1e6, max_ms: loopDelay.max / 1e6 },
        bookings: stats.bookings,
        refusals: stats.refusals,
        dropped_events: stats.dropped,
      });
      loopDelay.reset();
      res.writeHead(200, { 'content-type': 'application/json' }).end(body);
      return;
    }
    res.writeHead(404).end();
  });
  const io = new Server(httpServer, {
    maxHttpBufferSize: s.max_http_buffer_bytes,
    // Several processes: a long-polling client's requests could land on different ones, so only WebSocket is taken.
    transports: s.redis_url ? ['websocket'] : ['websocket', 'polling'],
    serveClient: false,
    pingInterval: s.ping_interval_s * 1000,
    pingTimeout: s.ping_timeout_s * 1000,
  });
  relay.nsp = io.of('/');
  /** @type {Cluster|null} */
  let cluster = null;
  if (s.redis_url) {
    try {
      cluster = await Cluster.open(s, io);
    } catch (e) {
      // Named without the URL: it may hold a password.
      process.stderr.write(`sanam-server: redis unavailable: ${/** @type {Error} */ (e).message}\n`);
      process.exit(1);
    }
    cluster.attach(relay, stats);
    log('info', 'cluster', { instance: cluster.me, lease_ms: cluster.lease });
  }
  const queued = () => (cluster ? [...cluster.local.values()].filter((x) => x.queued).length : matchmaking.size);
  attachSockets(io, { storage, economy, relay, matchmaking, catalogue, stats, s, replays, cluster });

  httpServer.listen(s.port, s.host, () => {
    const addr = httpServer.address();
    const port = typeof addr === 'object' && addr ? addr.port : s.port;
    log('info', 'started', { host: s.host, port, dev: s.dev, data: s.data, storage: storage.constructor.name === 'PgStorage' ? 'pg' : 'sqlite' });
    process.stdout.write(`sanam-server listening on port ${port}\n`);
  });

  const stop = () => {
    if (stopping) return;
    stopping = true;
    log('info', 'stopping');
    setTimeout(() => { storage.close().finally(() => process.exit(0)); }, 5000).unref();
    // Out of the cluster first: the others take the matches over as soon as the players, dropped here, resume there.
    cluster?.stop();
    io.close();
    httpServer.closeAllConnections?.();
    // Bookings still in flight (a match end, a pack) finish before the database goes.
    Promise.resolve(relay.close()).then(() => relay.settled()).then(async () => {
      replays.close();
      await cluster?.close();
      return storage.close();
    }).finally(() => process.exit(0));
  };
  process.on('SIGTERM', stop);
  process.on('SIGINT', stop);
  process.on('uncaughtException', (e) => log('error', 'uncaught', { error: String(e?.stack ?? e) }));
  // A database answer that nobody waited for (a notice after a commit) is logged like a throw, not fatal.
  process.on('unhandledRejection', (e) => log('error', 'unhandled rejection', { error: String(/** @type {any} */ (e)?.stack ?? e) }));
}

main().catch((e) => {
  process.stderr.write(`sanam-server: ${e?.stack ?? e}\n`);
  process.exit(1);
});
