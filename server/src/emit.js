// @ts-check
// The client reads these names as the connection's own notices (a lost connection), so the server never sends them.
export const RESERVED = new Set(['error', 'open', 'close', 'connect', 'disconnect', 'connect_error', 'disconnecting', 'newListener', 'removeListener']);

/**
 * @param {import('./session.js').Session|null|undefined} s
 * @param {string} event
 * @param {object} [payload]
 */
export function send(s, event, payload = {}) {
  if (RESERVED.has(event)) throw new Error(`refusing to emit reserved event ${event}`);
  if (s && s.connected) s.socket.emit(event, payload);
}
